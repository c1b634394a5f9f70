namespace Engine;

/// <summary>Keyboard, mouse and named actions; takes its snapshot at the start of every frame.</summary>
public sealed partial class InputSystem
{
    /// <summary>Takes this frame's snapshot of keys, buttons, axes and the cursor.</summary>
    internal void BeginFrame() { }
}
