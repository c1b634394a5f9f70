using Engine;

namespace Quorvel.Interaction.DragAndDrop;

/// <summary>Marks where in a hand the miniature of a dragged object sits.</summary>
public class MiniatureAttachmentPoint : Behaviour
{
}
