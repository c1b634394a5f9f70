using Engine;

namespace Quorvel.Register;

/// <summary>A scene object of a registered kind; it enters its register system when added in the editor.</summary>
public abstract class RegisterObject : Behaviour
{
    /// <summary>The name by which the register system orders the object.</summary>
    public abstract string GetObjectName();

    /// <summary>Enters the object into its register system.</summary>
    public abstract void RegisterAtSystem();

    protected override void OnEditorReset() => RegisterAtSystem();
}
