/*
 * Turns menu input into start arguments and a scene load. The table, pedestals and walking buttons
 * share Start, which enforces a rest period, stores the run length and only then opens the scene.
 * Flood and tutorial starts go straight to the SceneTransitionScript, past both the rest period
 * and the length slider.
 */
using Engine;

/// <summary>The menu's start buttons and run-length sliders.</summary>
public class MenuPanel : Behaviour
{
    public Button? StartTutorialButton;
    public Button? StartGameTableButton;
    public Button? StartGamePedestalsButton;
    public Button? StartGameWalkingButton;
    public Button? StartFloodButton;
    public Button? CloseGameButton;

    /// <summary>Run length in minutes; its maximum means unlimited, its minimum a package count.</summary>
    public Slider? LengthSettingSlider;

    /// <summary>Most packages in play during a flood.</summary>
    public Slider? FloodSettingSlider;

    public SceneTransitionScript? SceneTransitionScript;

    /// <summary>Seconds until the start buttons work again.</summary>
    public float ButtonTimeout;

    /// <summary>How long the start buttons rest after a start.</summary>
    public const float StartTimeout = 1f;

    protected override void OnCreate()
    {
        StartGameTableButton?.OnClick.AddListener(StartGameTable);
        StartGamePedestalsButton?.OnClick.AddListener(StartGamePedestals);
        StartGameWalkingButton?.OnClick.AddListener(StartGameWalking);
        CloseGameButton?.OnClick.AddListener(QuitGame);
    }

    protected override void OnDestruction()
    {
        StartGameTableButton?.OnClick.RemoveListener(StartGameTable);
        StartGamePedestalsButton?.OnClick.RemoveListener(StartGamePedestals);
        StartGameWalkingButton?.OnClick.RemoveListener(StartGameWalking);
        CloseGameButton?.OnClick.RemoveListener(QuitGame);
    }

    /// <summary>
    /// Restores the sliders from the kept arguments without notifying, so showing a value cannot
    /// trigger a listener that writes it back.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (StartArguments.Instance is not { } arguments) return;
        LengthSettingSlider?.SetValueWithoutNotify(arguments.TimeInMinutes);
        FloodSettingSlider?.SetValueWithoutNotify(arguments.MaxPackages);
    }

    protected override void OnFrame()
    {
        if (ButtonTimeout > 0f) ButtonTimeout -= Time.Delta;
    }

    public void StartGameTable() => Start(t => t.OpenTableScene());

    public void StartGamePedestals() => Start(t => t.OpenPedestalsScene());

    public void StartGameWalking() => Start(t => t.OpenWalkingScene());

    private void Start(Action<SceneTransitionScript> open)
    {
        if (ButtonTimeout > 0f) return;
        // Takes the length from the slider at the moment of starting, so the arguments match what
        // is shown even if no move was reported. This also replaces a lenghtMode left by an
        // earlier flood.
        if (LengthSettingSlider.Exists()) LengthSettingSliderMoved(LengthSettingSlider!.Value);
        if (SceneTransitionScript.Exists()) open(SceneTransitionScript!);
        else Log.Error("MenuPanel on " + Name + " has no SceneTransitionScript to start the run with.", this);
        ButtonTimeout = StartTimeout;
    }

    /// <summary>
    /// On a slider from 5 to 30, 30 gives UNLIMITED, 5 gives PACKAGE_COUNT with 5 packages, and 12
    /// gives TIME. The ends are compared exactly, so 29.9 is still TIME; without a slider every
    /// value is TIME.
    /// </summary>
    public void LengthSettingSliderMoved(float f)
    {
        if (StartArguments.Instance is not { } arguments) return;
        if (LengthSettingSlider.Exists() && f == LengthSettingSlider!.MaxValue)
        {
            arguments.lenghtMode = StartArguments.LenghtMode.UNLIMITED;
        }
        else if (LengthSettingSlider.Exists() && f == LengthSettingSlider!.MinValue)
        {
            arguments.lenghtMode = StartArguments.LenghtMode.PACKAGE_COUNT;
            arguments.PackageCount = 5;
        }
        else
        {
            arguments.lenghtMode = StartArguments.LenghtMode.TIME;
        }

        // Stored in every mode, because OnFirstFrame puts the slider back from this value.
        arguments.TimeInMinutes = f;
    }

    public void FloodSettingSliderMoved(float f)
    {
        // The cast drops the fraction: 7.9 becomes 7.
        if (StartArguments.Instance is { } arguments) arguments.MaxPackages = (int)f;
    }

    public void StartFlood()
    {
        // Set before opening, and not through Start, whose slider reading would overwrite
        // OVERFLOW.
        if (StartArguments.Instance is { } arguments) arguments.lenghtMode = StartArguments.LenghtMode.OVERFLOW;
        SceneTransitionScript?.OpenRunScene();
    }

    public void StartTutorial() => SceneTransitionScript?.OpenTutorialScene();

    public void QuitGame() => Application.Quit();
}
