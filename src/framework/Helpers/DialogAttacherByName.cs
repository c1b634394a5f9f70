using Engine;

namespace Quorvel.Helpers;

/// <summary>A <see cref="DialogAttacher"/> whose target is the active scene object of a given name.</summary>
public class DialogAttacherByName : DialogAttacher
{
    public string attachToName = "";

    /// <summary>Search the target again whenever it is missing, and follow it every physics step.</summary>
    public bool keepAttaching = true;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        attachedTo = SceneObject.Find(attachToName)?.Transform;
    }

    protected override void OnPhysicsStep()
    {
        if (!keepAttaching) return;
        if (!attachedTo.Exists()) attachedTo = SceneObject.Find(attachToName)?.Transform;
        if (attachedTo.Exists()) Place();
    }
}
