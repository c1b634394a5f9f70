using Engine;
using Quorvel.xAPI.Tracking;

/// <summary>
/// Makes the headset's participant code the learner's name of the statement transfer when it is
/// created: every statement's actor then carries the code. Without a stored code the name is
/// empty (the code is made where it is first shown, in the menu).
/// </summary>
public class StudyActorRandomizer : Behaviour
{
    public const string CodeKey = ParticipantCode.Key;

    /// <summary>The transfer whose learner name is set (scene setting).</summary>
    public LrsController? LRSController;

    protected override void OnCreate()
    {
        if (!LRSController.Exists())
        {
            Log.Error($"The study actor on '{SceneObject.Name}' has no LRS controller set (LRSController); the learner name is left as it is.", this);
            return;
        }

        bool stored = ParticipantCode.IsStored;
        string? code = ParticipantCode.ReadStored("the learner name stays empty.", this);
        if (!stored)
        {
            Log.Warning($"No participant code is stored yet (\"{CodeKey}\"); the learner name stays empty.", this);
        }

        LRSController!.userName = code ?? "";
    }
}
