using Engine;
using Quorvel.Timeline;

namespace Quorvel.UI;

/// <summary>
/// Starts and stops a director through the <see cref="PlayPauseDirector"/> of its own object and
/// shows the continue button while one runs. A pause request in a frame in which Space and P both
/// went down is skipped, so an operator can play through a pause point.
/// </summary>
[Requires(typeof(Button), typeof(PlayPauseDirector))]
public class PlayPauseManager : Behaviour
{
    [NotCopied] public PlayPauseDirector? playPauseDirector;
    [NotCopied] public Button? button;

    private bool _isDownSpace;
    private bool _isDownP;

    /// <summary>Space and P both went down in this frame.</summary>
    public bool IsIgnoringPause => _isDownP && _isDownSpace;

    protected override void OnFirstFrame() => TakeComponents();

    protected override void OnFrame() => ReadKeys();

    /// <summary>Plays <paramref name="activeDirector"/> in place of the current one and shows the button.</summary>
    public void Run(PlayableDirector activeDirector)
    {
        ArgumentNullException.ThrowIfNull(activeDirector);
        TakeComponents();
        if (playPauseDirector is null || button is null) return;
        if (playPauseDirector.director.Exists()) playPauseDirector.director!.Enabled = false;
        // a plain assignment: pending waits stay and no notifications are followed
        playPauseDirector.director = activeDirector;
        activeDirector.Enabled = true;
        playPauseDirector.Enabled = true;
        button.SceneObject.SetActive(true);
        playPauseDirector.director.Play();
    }

    /// <summary>Stops and disables the current director, drops every wait and hides the button.</summary>
    public void Stop()
    {
        TakeComponents();
        if (playPauseDirector.Exists())
        {
            playPauseDirector!.Enabled = false;
            playPauseDirector.IsNotWaitingAnymore();
            if (playPauseDirector.director.Exists())
            {
                playPauseDirector.director!.Stop();
                playPauseDirector.director.Enabled = false;
            }
        }
        if (button.Exists()) button!.SceneObject.SetActive(false);
    }

    /// <summary>Pauses the director unless Space and P both went down in this frame.</summary>
    public void Pause()
    {
        ReadKeys();
        if (IsIgnoringPause) return;
        TakeComponents();
        playPauseDirector?.Pause();
    }

    // The keys are read every frame and again at a pause request, so the request sees this frame's
    // keys whichever of the two runs first in the frame.
    private void ReadKeys()
    {
        _isDownSpace = Input.GetKeyDown("Space");
        _isDownP = Input.GetKeyDown("P");
    }

    // Taken on the first frame, or earlier when an operation comes first (the object may start inactive).
    private void TakeComponents()
    {
        if (!playPauseDirector.Exists()) playPauseDirector = GetComponent<PlayPauseDirector>();
        if (!button.Exists()) button = GetComponent<Button>();
    }
}
