namespace Quorvel.InstructionalDesign;

/// <summary>A transition of a learning step: the step that reports it and the step it concerns.</summary>
public delegate void LearningStepEventHandler(ILearningStep sender, ILearningStep step);

/// <summary>Progress of a learning step changed.</summary>
public delegate void LearningStepProgressHandler(ILearningStep sender, ILearningStep previous, ILearningStep current);

/// <summary>A learning step had its first frame.</summary>
public delegate void LearningStepLoadedHandler(ILearningStep step);

/// <summary>A node of the learning-step tree (scenario, unit, assignment, task).</summary>
public interface ILearningStep
{
    void Restart();
    void Begin();
    void End();
    void Complete();
    void DoneStep();
    void DoneStep(string stepIdentifier);
    string GetDescription();
    string GetDeepDescription();
    string GetName();
    string GetIdentifier();
    ILearningStep? GetActiveStep();
    bool MatchesIdentifier(string identifier);
    string GetTypeName();

    event LearningStepEventHandler Began;
    event LearningStepEventHandler Ended;
    event LearningStepEventHandler Completed;
    event LearningStepProgressHandler ProgressChanged;
    event LearningStepLoadedHandler Loaded;

    bool IsCompleted { get; }
    bool IsRoot { get; }
    bool IsLeaf { get; }
    int StepsDone { get; }
    int StepsToDo { get; }
    int StepsTotal { get; }
    ILearningStep? Parent { get; set; }
    ILearningStep? CurrentStep { get; set; }
}
