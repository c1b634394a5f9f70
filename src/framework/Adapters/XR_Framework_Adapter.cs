using Engine;

namespace Quorvel.Adapters;

/// <summary>Root of the adapters that build the player rig and hand it to the learner.</summary>
[StartOrder(-1000)]
public abstract class XR_Framework_Adapter : SingletonBehaviour
{
    /// <summary>Template of a player rig (editor setting).</summary>
    public SceneObject? playerTemplate;

    /// <summary>Scene object of the player rig, filled by the concrete adapter.</summary>
    public SceneObject? playerReference;

    public abstract SceneObject? LoadPlayer();

    public abstract bool IsVR();

    public abstract bool IsLoading();

    public Learner? Learner => Learner.Instance;
}
