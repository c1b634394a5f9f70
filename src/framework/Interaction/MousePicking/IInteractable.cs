namespace Quorvel.Interaction;

/// <summary>An object the player can interact with; mouse picking raises its events only on objects that have one.</summary>
public interface IInteractable
{
    void SetHighlightOnHover(bool highlightValue);

    bool IsHovering();
}
