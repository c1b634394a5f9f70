using Engine;

namespace Quorvel.Interaction;

/// <summary>
/// The first time its pointable is clicked or hovered by a laser pointer, makes that pointer's hand
/// the learner's primary hand, then stops listening and switches itself off. Events without a
/// pointer (those of the mouse) are ignored.
/// </summary>
[Requires(typeof(Pointable))]
public class PrimaryHandByPointable : Behaviour
{
    [NotCopied] public Pointable? pointable;
    public bool reactOnClick = true;
    public bool reactOnHover = true;

    [NotCopied] private Action<LaserPointerEventArgs>? _handle;

    protected override void OnCreate()
    {
        pointable = GetComponent<Pointable>();
        if (pointable is null) return;
        _handle ??= Handle;
        if (reactOnClick) pointable.onClick.AddListener(_handle);
        if (reactOnHover) pointable.onHover.AddListener(_handle);
    }

    public void Handle(LaserPointerEventArgs e)
    {
        if (e.Sender is null) return;
        var learner = Learner.Instance;
        if (learner is null) return;
        // a player without pointers passes its not-implemented error on, and this stays waiting
        var side = learner.SetPrimaryHand(e.Sender);
        DebugLog.Quorvel.Print("[PrimaryHandByPointable]: Primary hand is " + side);
        if (pointable.Exists() && _handle is not null)
        {
            pointable!.onClick.RemoveListener(_handle);
            pointable.onHover.RemoveListener(_handle);
        }
        Enabled = false;
    }
}
