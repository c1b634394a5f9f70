using Engine;

namespace Quorvel.InstructionalDesign;

/// <summary>
/// The root of a scene's learning-step tree. In its first frame it lists its units and begins the
/// starting unit (the first one unless set).
/// </summary>
[SingleInstance]
public class LearningScenario : LearningStep<LearningUnit>
{
    private static LearningScenario? _instance;

    /// <summary>The unit begun at start; the first unit when left empty.</summary>
    public LearningUnit? startingLearningUnit;

    /// <summary>Raised once the start has run.</summary>
    public Action? OnStarted;

    /// <summary>Name of the active scene, taken at start.</summary>
    public string Scene { get; private set; } = "";

    /// <summary>The scenario of the loaded scenes (inactive ones included); cached while it exists; nothing when there is none.</summary>
    public static LearningScenario? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = SceneObject.FindFirstOfType<LearningScenario>(includeInactive: true);
            return _instance;
        }
    }

    public static string GetGameName() => Application.ProductName;

    public static string GetVersion() => Application.Version;

    public LearningUnit? GetActiveLearningUnit() => GetActiveStep() as LearningUnit;

    public LearningUnit? GetLearningUnit(string id) => GetStep(id);

    protected override void OnFirstFrame()
    {
        Loaded += ListUnits;
        base.OnFirstFrame();
        Scene = SceneManager.ActiveScene?.Name ?? "";
        if (!startingLearningUnit.Exists()) startingLearningUnit = GetFirstStep();
        if (startingLearningUnit.Exists()) startingLearningUnit!.Begin();
        OnStarted?.Invoke();
    }

    private void ListUnits(ILearningStep step) =>
        Log.Info("[LearningScenario] Found following learning units: " + string.Join(",", GetStepNames()));
}
