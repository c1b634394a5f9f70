using Engine;

namespace Quorvel.InstructionalDesign;

/// <summary>
/// A node of the learning-step tree whose children are of kind <typeparamref name="TC"/>. It begins
/// its children one after the other, completes and ends itself when the last one is done, and
/// reports each transition through code events, scene event lists and the info log.
/// </summary>
public abstract class LearningStep<TC> : Behaviour, ILearningStep where TC : Behaviour, ILearningStep
{
    private const string LinePrefix = "[Quorvel]: ";

    /// <summary>Identifier of the step; the lower-cased scene-object name when left empty.</summary>
    public string identifier = "";

    /// <summary>Subtree searched for child steps; the step's own scene object when empty.</summary>
    public SceneObject? stepsHolder;

    [NotCopied] private TC[]? _steps;
    [NotCopied] private List<ILearningStep> _todoList = new();

    public bool endsAfterComplete = true;

    public int AmountOfRuns;
    public int AmountOfCompletes;

    public string description = "";

    public event LearningStepEventHandler? Began;
    public event LearningStepEventHandler? Completed;
    public event LearningStepEventHandler? Ended;
    public event LearningStepProgressHandler? ProgressChanged;
    public event LearningStepLoadedHandler? Loaded;

    public EventList onBegin = new();
    public EventList onEnd = new();
    public EventList onComplete = new();

    [field: NotCopied] public virtual ILearningStep? Parent { get; set; }

    [field: NotCopied] public virtual int StepsDone { get; protected set; }

    [field: NotCopied] public virtual ILearningStep? CurrentStep { get; set; }

    // ---------------------------------------------------------------- derived values

    public virtual bool IsLeaf => StepsTotal == 0;

    public bool HasItems => !IsLeaf;

    public virtual int StepsTotal => _steps?.Length ?? 0;

    public virtual int StepsToDo => StepsTotal - StepsDone;

    /// <summary>True when nothing is left to do; always true for a leaf.</summary>
    public virtual bool IsCompleted => _todoList.Count == 0;

    public virtual bool IsRoot => Parent is null || Parent.GetType() == GetType();

    public virtual ILearningStep? GetActiveStep() => _todoList.Count > 0 ? CurrentStep : null;

    /// <summary>True when this step lies on the chain of current steps that starts at the learning scenario.</summary>
    public bool IsCurrentStep
    {
        get
        {
            ILearningStep? step = LearningScenario.Instance;
            while (step is not null)
            {
                if (ReferenceEquals(step, this)) return true;
                if (step.IsLeaf) return false;
                step = step.CurrentStep;
            }
            return false;
        }
    }

    // ---------------------------------------------------------------- names and texts

    public virtual string GetName() => Name;

    public virtual string GetTypeName() => GetType().Name;

    public virtual string GetIdentifier() => identifier;

    public virtual bool MatchesIdentifier(string identifier) =>
        string.Equals(this.identifier, identifier, StringComparison.OrdinalIgnoreCase);

    public virtual string GetDescription() => string.IsNullOrEmpty(description) ? Name : description;

    /// <summary>The description, else the identifier, else the scene object's name.</summary>
    public string GetContextName() =>
        !string.IsNullOrEmpty(description) ? description : !string.IsNullOrEmpty(identifier) ? identifier : Name;

    public virtual string GetDeepDescription()
    {
        var text = "the " + GetTypeName() + " '" + description + "'";
        if (!IsRoot && Parent is not null) text += " from " + Parent.GetDeepDescription();
        return text;
    }

    public TC[] GetSteps() => _steps ?? [];

    public string[] GetStepNames() => GetSteps().Select(s => s.GetName()).ToArray();

    public TC? GetFirstStep() => _steps is { Length: > 0 } ? _steps[0] : null;

    /// <summary>The first child whose identifier equals <paramref name="id"/> exactly.</summary>
    public TC? GetStep(string id) => GetSteps().FirstOrDefault(s => string.Equals(s.GetIdentifier(), id, StringComparison.Ordinal));

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreate()
    {
        if (!stepsHolder.Exists()) stepsHolder = SceneObject;
        if (_steps is null || _steps.Length == 0)
        {
            var ownType = GetType();
            _steps = stepsHolder!.GetComponentsInChildren<TC>(includeInactive: true)
                .Where(c => c.GetType() != ownType)
                .ToArray();
        }
        ResetTodoList();
        if (string.IsNullOrEmpty(identifier)) identifier = SceneObject.Name.ToLowerInvariant();
        foreach (var child in _steps)
        {
            child.Parent = this;
            child.Began += OnChildBegan;
            child.Ended += OnChildEnded;
        }
    }

    protected override void OnDestruction()
    {
        if (_steps is null) return;
        foreach (var child in _steps)
        {
            child.Began -= OnChildBegan;
            child.Ended -= OnChildEnded;
        }
    }

    private void OnChildBegan(ILearningStep sender, ILearningStep started) => Began?.Invoke(this, started);

    private void OnChildEnded(ILearningStep sender, ILearningStep ended) => DoNextStep(ended);

    protected override void OnFirstFrame() => Loaded?.Invoke(this);

    private void ResetTodoList()
    {
        _todoList = new List<ILearningStep>(GetSteps());
        StepsDone = 0;
    }

    // ---------------------------------------------------------------- transitions

    public virtual void Begin()
    {
        GetActiveStep()?.End();
        ResetTodoList();
        AmountOfRuns++;
        if (Parent is not null) Parent.CurrentStep = this;
        if (HasItems)
        {
            _steps![0].Begin();
            return;
        }
        Log.Info(LinePrefix + "New step is " + GetDeepDescription() + ".");
        Began?.Invoke(this, this);
        onBegin.Invoke();
    }

    public virtual void End()
    {
        _todoList.Clear();
        Ended?.Invoke(this, this);
        onEnd.Invoke();
    }

    public virtual void Complete()
    {
        if (!IsCurrentStep) return;
        Log.Info(LinePrefix + "Completed " + GetTypeName() + " '" + description + "'.");
        Completed?.Invoke(this, this);
        onComplete.Invoke();
        StepsDone++;
        AmountOfCompletes++;
        if (endsAfterComplete) End();
    }

    public virtual void Restart()
    {
        Log.Info(LinePrefix + "Restarting " + description + ".");
        Begin();
    }

    public virtual void DoneStep() => DoNextStep(GetActiveStep());

    public virtual void DoneStep(string stepIdentifier)
    {
        var active = GetActiveStep();
        if (active is null) return;
        if (!active.MatchesIdentifier(stepIdentifier))
        {
            DebugLog.Quorvel.Warning("'" + stepIdentifier + "' is not the current step.");
            return;
        }
        var entry = _todoList.FirstOrDefault(s => s.MatchesIdentifier(stepIdentifier));
        if (entry is null)
        {
            DebugLog.Quorvel.Warning("Step '" + stepIdentifier + "' was already done.");
            return;
        }
        DoNextStep(entry);
    }

    /// <summary>Begins the first child that matches the identifier (any case).</summary>
    public void BeginStep(string stepIdentifier)
    {
        var step = FindChild(stepIdentifier);
        if (step is null) DebugLog.Quorvel.Warning("'" + stepIdentifier + "' is does not exist.");
        else step.Begin();
    }

    /// <summary>Ends the first child that matches the identifier (any case).</summary>
    public void EndStep(string stepIdentifier)
    {
        var step = FindChild(stepIdentifier);
        if (step is null) DebugLog.Quorvel.Warning("'" + stepIdentifier + "' is does not exist.");
        else step.End();
    }

    private TC? FindChild(string stepIdentifier) => GetSteps().FirstOrDefault(s => s.MatchesIdentifier(stepIdentifier));

    /// <summary>A child ended (or was marked done): move on to the next one, or complete when none is left.</summary>
    protected void DoNextStep(ILearningStep? endedStep)
    {
        Log.Info(LinePrefix + "Done step in " + GetTypeName() + " '" + description + "'.");
        if (StepsTotal - StepsDone < 2)
        {
            Complete();
            return;
        }
        int index = endedStep is null ? -1 : _todoList.FindIndex(s => ReferenceEquals(s, endedStep));
        if (index < 0)
        {
            DebugLog.Quorvel.Warning("'" + (endedStep?.GetName() ?? "") + "' does not exists in todo list.");
            return;
        }
        if (index + 1 >= _todoList.Count)
        {
            // The ended step was the last one on the list (only possible while steps stay on the
            // list after they ended): nothing is left to begin, so this step is done.
            Complete();
            return;
        }
        var next = _todoList[index + 1];
        if (endsAfterComplete)
        {
            _todoList.RemoveAt(index);
            StepsDone++;
        }
        next.Begin();
    }

    /// <summary>Raises <see cref="ProgressChanged"/> (no step of the framework calls it).</summary>
    protected void RaiseProgressChanged(ILearningStep previous, ILearningStep current) =>
        ProgressChanged?.Invoke(this, previous, current);
}
