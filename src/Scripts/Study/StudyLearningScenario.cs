using Engine;
using Quorvel.InstructionalDesign;

/// <summary>
/// The learning scenario of the study rooms. It collects no learning units and listens to none:
/// only a starting unit set in the scene is begun in its first frame.
/// </summary>
public class StudyLearningScenario : LearningScenario
{
    public const string StartingUpLine = "Im starting up";

    // In place of the step collection of the learning steps.
    protected override void OnCreate() => Log.Info(StartingUpLine);
}
