using Engine;

namespace Quorvel.UI;

/// <summary>Scales its child "Over" along x to the progress of a director (time over duration).</summary>
public class Progressbar : Behaviour
{
    public PlayableDirector? director;

    [NotCopied] public SceneObject? progressGo;

    protected override void OnFirstFrame() => progressGo = Transform.Find("Over")?.SceneObject;

    public void SetDirector(PlayableDirector? director) => this.director = director;

    protected override void OnFrame()
    {
        if (!director.Exists() || !progressGo.Exists()) return;
        double duration = director!.Duration;
        if (duration <= 0) return;
        var scale = progressGo!.Transform.LocalScale;
        progressGo.Transform.LocalScale = scale with { X = (float)(director.Time / duration) };
    }
}
