using Engine;

namespace Quorvel.Helpers;

/// <summary>Attaches the listed attachers to the learner's player on the first frame.</summary>
public class PlayerAutoAttacher : Behaviour
{
    /// <summary>Components that offer <see cref="IAttacher"/>.</summary>
    public Component[] attacherComponents = [];

    protected override void OnFirstFrame()
    {
        var player = Learner.Instance?.Player;
        var target = player?.GetTransform();
        if (target is null) return;
        foreach (var component in attacherComponents)
            ((IAttacher)component).AttachTo(target);
    }
}
