using System.Collections;
using Engine;

/// <summary>
/// Runs the guided tutorial when the menu started it: a free run whose packages come only when a
/// step asks for one. The steps of the <see cref="TutorialManager"/> run one after the other in a
/// single routine; the guide walks to each step's place and speaks its instruction, which the
/// instruction label shows with a pop-up. Wrongly placed packages come back out of the tube they
/// were thrown into; correct placements bring nothing by themselves. In any other start mode the
/// controller removes itself and its guide at its first frame.
/// </summary>
public class RunTutorialController : RunController
{
    public TutorialManager? TutorialManager;

    public TutorialAgent? TutorialAgent;

    public TextLabel? InstructionText;

    /// <summary>The pop-up on the instruction label's object, taken when the controller is created.</summary>
    [NotCopied]
    public PlopUpGraphical? InstructionTextPlopUp;

    [NotCopied]
    public bool packageCorrectlyDelivered;

    /// <summary>
    /// Run controllers of the same room whose own run gives way while the tutorial runs: when the
    /// tutorial starts, their pending run start and their placement handlers are stopped, so that
    /// the tutorial's run stays the current one. They must have had their first frame already.
    /// </summary>
    public List<RunController> SupersededRunControllers = new();

    [NotCopied]
    private float _stepStartTime;

    [NotCopied]
    private bool _wrongAttached;

    [NotCopied]
    private bool _deliveryAttached;

    [NotCopied]
    private bool _settingsAttached;

    // The actions this controller switched on; they are switched off again when it goes, so that
    // nothing of a left scene keeps reading the keys.
    [NotCopied]
    private readonly List<InputAction> _actionsSwitchedOn = new();

    /// <summary>Plays the sound on the guide's voice and shows the text, popping the label up when there is text.</summary>
    public void SetTextAndSoundForTutorialStep(string? text, AudioClip? sound)
    {
        if (sound is not null && TutorialAgent.Exists() && TutorialAgent!.Source.Exists())
        {
            TutorialAgent.Source!.Clip = sound;
            TutorialAgent.Source.Play();
        }

        if (InstructionText.Exists())
        {
            InstructionText!.Text = text ?? "";
        }

        if (!string.IsNullOrEmpty(text) && InstructionTextPlopUp.Exists())
        {
            InstructionTextPlopUp!.PlayAnimation(0);
        }
    }

    /// <summary>Whether step <paramref name="i"/> wants its second instruction now.</summary>
    public bool SecondaryInstructionNeeded(int i, float stepStartTime)
    {
        TutorialStep? step = StepAt(i);
        return step is not null && step.ProvideSecondaryInstructions && Time.GameTime > stepStartTime + step.SecondaryDelay;
    }

    /// <summary>Handler of <see cref="Run.CorrectPackagePlacement"/> while a delivery is awaited.</summary>
    public void PackageCorrectlyDelivered(object? sender, RunEventArgs args) => packageCorrectlyDelivered = true;

    /// <summary>Handler of <see cref="Settings.OnSettingChange"/>: shows or hides the instruction label.</summary>
    public void OnSettingsChange()
    {
        // Without kept settings (a room opened on its own) the label stays as the scene made it.
        if (!InstructionText.Exists() || Settings.Instance is not { } settings)
        {
            return;
        }

        InstructionText!.Alpha = settings.InstructionVisibility == Settings.TextMode.VISIBLE ? 1f : 0f;
    }

    /// <summary>Only wrong placements are handled by the run: the package comes back out of the tube.</summary>
    public override void SubscribeToTubeEvents()
    {
        if (_wrongAttached)
        {
            return;
        }

        Run.WrongPackagePlacement += OnWrongPackagePlacement;
        _wrongAttached = true;
    }

    public override void UnsubsribeFromTubeEvents()
    {
        Run.WrongPackagePlacement -= OnWrongPackagePlacement;
        _wrongAttached = false;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        InstructionTextPlopUp = InstructionText.Exists() ? InstructionText!.GetComponent<PlopUpGraphical>() : null;
    }

    protected override void OnEnabled()
    {
        if (!_settingsAttached)
        {
            Settings.OnSettingChange += OnSettingsChange;
            _settingsAttached = true;
        }
    }

    protected override void OnDisabled() => DetachSettings();

    protected override void OnFirstFrame()
    {
        if (StartArguments.Instance is { mode: StartArguments.StartMode.TUTORIAL })
        {
            if (TutorialAgent.Exists() && !TutorialAgent!.SceneObject.ActiveSelf)
            {
                TutorialAgent.SceneObject.SetActive(true);
            }

            SupersedeOtherRuns();
            StartRoutine(RunTutorial());
        }
        else
        {
            if (TutorialAgent.Exists())
            {
                Destroy(TutorialAgent!.SceneObject);
            }

            Destroy(SceneObject);
        }

        OnSettingsChange();
    }

    protected override void OnDestruction()
    {
        DetachSettings();
        DetachDelivery();
        foreach (InputAction action in _actionsSwitchedOn)
        {
            action.Disable();
        }

        _actionsSwitchedOn.Clear();
        base.OnDestruction();
    }

    private TutorialStep? StepAt(int i)
    {
        TutorialStep[] steps = TutorialManager.Exists() ? TutorialManager!.steps : [];
        return i >= 0 && i < steps.Length && steps[i].Exists() ? steps[i] : null;
    }

    private void SupersedeOtherRuns()
    {
        foreach (RunController other in SupersededRunControllers)
        {
            if (!other.Exists() || ReferenceEquals(other, this))
            {
                continue;
            }

            other.StopAllRoutines();
            other.UnsubsribeFromTubeEvents();
            if (other is ScriptedRunController scripted)
            {
                Run.RunStarted -= scripted.OnRunStarted;
            }
        }
    }

    private IEnumerator RunTutorial()
    {
        TutorialStep[] steps = TutorialManager.Exists() ? TutorialManager!.steps : [];
        packageCount += steps.Count(s => s.Exists() && s.Class is TutorialStepClass.SpawnPackage or TutorialStepClass.SpawnAndDeliverPackage);
        if (packageCount > 0)
        {
            InitializeRun();
        }

        for (int i = 0; i < steps.Length; i++)
        {
            TutorialStep? step = StepAt(i);
            if (step is null)
            {
                Log.Warning("Tutorial step " + i + " is missing; it is left out.", this);
                continue;
            }

            _stepStartTime = Time.GameTime;
            if (TutorialAgent.Exists())
            {
                TutorialAgent!.DesiredLocation = step.Transform.Position;
            }

            SetTextAndSoundForTutorialStep(step.Text, step.Sound);

            float? finalWait;
            switch (step.Class)
            {
                case TutorialStepClass.Timed:
                    finalWait = step.TimeInSeconds;
                    break;

                case TutorialStepClass.ButtonPress:
                    foreach (InputActionReference action in step.ListenToAction)
                    {
                        if (action is not null && !action.Action.Enabled)
                        {
                            action.Action.Enable();
                            _actionsSwitchedOn.Add(action.Action);
                        }
                    }

                    while (!AnyPressed(step))
                    {
                        yield return null;
                        CheckSecondary(i, step);
                    }

                    finalWait = RemainingStepTime(step);
                    break;

                case TutorialStepClass.SpawnPackage:
                    BeginDelivery(step);
                    finalWait = step.TimeInSeconds;
                    break;

                case TutorialStepClass.DeliverPackage:
                    while (!DeliverySeen(i, step))
                    {
                        yield return null;
                    }

                    finalWait = RemainingStepTime(step);
                    break;

                case TutorialStepClass.SpawnAndDeliverPackage:
                    BeginDelivery(step);
                    while (!DeliverySeen(i, step))
                    {
                        yield return null;
                    }

                    finalWait = RemainingStepTime(step);
                    break;

                case TutorialStepClass.SendMessageToSceneController:
                    SceneObject.SendMessage(step.Text);
                    finalWait = step.TimeInSeconds;
                    break;

                default:
                    finalWait = null;
                    break;
            }

            if (finalWait > 0f)
            {
                yield return new WaitSeconds(finalWait.Value);
            }

            yield return Wait.EndOfFrame;
        }
    }

    private static bool AnyPressed(TutorialStep step) =>
        step.ListenToAction.Any(a => a is not null && a.Action.WasPressedThisFrame());

    private void CheckSecondary(int i, TutorialStep step)
    {
        if (!SecondaryInstructionNeeded(i, _stepStartTime))
        {
            return;
        }

        _stepStartTime = Time.GameTime;
        SetTextAndSoundForTutorialStep(step.SecondaryText, step.SecondarySound);
    }

    // Checked every frame of a delivery step: the delivery ends the wait, else the learner may get
    // the second instruction.
    private bool DeliverySeen(int i, TutorialStep step)
    {
        if (packageCorrectlyDelivered)
        {
            DetachDelivery();
            return true;
        }

        CheckSecondary(i, step);
        return false;
    }

    private void BeginDelivery(TutorialStep step)
    {
        packageCorrectlyDelivered = false;
        if (!_deliveryAttached)
        {
            Run.CorrectPackagePlacement += PackageCorrectlyDelivered;
            _deliveryAttached = true;
        }

        SpawnNextPackage(step.SpawnPackageConfiguration);
    }

    private float RemainingStepTime(TutorialStep step) =>
        MathF.Max(0f, step.TimeInSeconds - (Time.GameTime - _stepStartTime));

    private void DetachDelivery()
    {
        Run.CorrectPackagePlacement -= PackageCorrectlyDelivered;
        _deliveryAttached = false;
    }

    private void DetachSettings()
    {
        Settings.OnSettingChange -= OnSettingsChange;
        _settingsAttached = false;
    }
}
