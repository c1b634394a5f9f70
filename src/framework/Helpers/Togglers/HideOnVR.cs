using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>Deactivates its object on the first frame when the learner plays with a headset.</summary>
public class HideOnVR : Behaviour
{
    protected override void OnFirstFrame()
    {
        var learner = Learner.Instance;
        if (learner is not null && learner.IsVR) SceneObject.SetActive(false);
    }
}

/// <summary>Deactivates its object on the first frame when the learner plays on the desktop (or has no player).</summary>
[StartOrder(0)]
public class HideOnNonVR : Behaviour
{
    protected override void OnFirstFrame()
    {
        var learner = Learner.Instance;
        if (learner is not null && !learner.IsVR) SceneObject.SetActive(false);
    }
}
