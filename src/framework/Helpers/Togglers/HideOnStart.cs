using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>
/// Deactivates its object for headset players, desktop players or both, checked on its first frame
/// (after the other components' first frames) and again at every later player assignment.
/// </summary>
[StartOrder(1000)]
public class HideOnStart : Behaviour
{
    public bool onVR = true;
    public bool onNonVR = true;

    [NotCopied] private Learner? _learner;

    protected override void OnFirstFrame()
    {
        _learner = Learner.Instance;
        if (_learner is null) return;
        _learner.OnLoadPlayer += Hide;
        if (_learner.IsPlayerLoaded && _learner.Player is { } player) Hide(player);
    }

    protected override void OnDestruction()
    {
        if (_learner is not null) _learner.OnLoadPlayer -= Hide;
        _learner = null;
    }

    // Runs with the player being assigned: during the assignment event the learner does not yet
    // count as loaded, but the player is.
    private void Hide(IPlayer player)
    {
        bool vr = player.IsVR;
        if (!((onVR && vr) || (onNonVR && !vr))) return;
        DebugLog.Quorvel.Warning(SceneObject.Name + " was prevented to be enabled, because it has the component 'HideOnStart'.");
        SceneObject.SetActive(false);
    }
}
