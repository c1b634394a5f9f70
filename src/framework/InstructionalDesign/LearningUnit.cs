namespace Quorvel.InstructionalDesign;

/// <summary>A learning unit: holds assignments.</summary>
public class LearningUnit : LearningStep<Assignment>
{
    public Assignment? GetActiveAssignment() => GetActiveStep() as Assignment;

    public Assignment? GetAssignment(string id) => GetStep(id);
}

/// <summary>An assignment: holds tasks (with their sub-tasks, flattened in depth-first order).</summary>
public class Assignment : LearningStep<LearningTask>
{
    public LearningTask? GetActiveTask() => GetActiveStep() as LearningTask;

    public LearningTask? GetTask(string id) => GetStep(id);
}

/// <summary>A task; may hold sub-tasks of derived task kinds.</summary>
public class LearningTask : LearningStep<LearningTask>
{
    public LearningTask? GetActiveSubTask() => GetActiveStep() as LearningTask;

    public LearningTask? GetSubTask(string id) => GetStep(id);
}
