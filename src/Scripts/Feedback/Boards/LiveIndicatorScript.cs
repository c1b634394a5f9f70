/*
 * Turns run events into a speed shown by a needle and a text. The event handlers only change
 * CurrentSpeed and the running flag; while the flag is set, OnFrame applies the loss and the
 * limits, then turns the needle and writes the text. The handlers are attached on the first frame
 * and detached on destruction.
 */
using System.Globalization;
using Engine;

/// <summary>The speed gauge: rises with correct and falls with wrong placements, loses speed steadily while the run goes on.</summary>
public class LiveIndicatorScript : Behaviour
{
    public const string NeedleMissing = "Needle was not Found - Speed Indicator will not work!";
    public const string TextMissing = "Text was not Found - Speed Indicator will not work!";

    public Transform? Needle;
    public TextLabel? Text;

    [NotCopied]
    public float CurrentSpeed;

    public float minSpeed;
    public float maxSpeed = 250f;

    [NotCopied]
    public bool currentlyRunning;

    public float lossSpeed = 2f;
    public float WrongPackagePlacement = 10f;
    public float CorrectPackagePlacement = 25f;

    [NotCopied]
    private bool _attached;

    public string GenerateIndicatorText() =>
        "Speed: " + CurrentSpeed.ToString("00.0", CultureInfo.CurrentCulture) + " Mbit/s";

    /// <summary>
    /// The loss is per second, scaled by frame time: at 2, a speed of 25 is 23 one second later.
    /// The clamp also bounds what OnCorrect and OnWrong added unchecked.
    /// </summary>
    public void CalculateNewSpeed() =>
        CurrentSpeed = MathEx.Clamp(CurrentSpeed - (lossSpeed * Time.Delta), minSpeed, maxSpeed);

    public void CalculateNeedleRotation()
    {
        if (Needle.Exists())
        {
            // A zero maximum would divide by zero, so it counts as share 0.
            float share = maxSpeed != 0f ? MathEx.Clamp01(CurrentSpeed / maxSpeed) : 0f;
            // Share 0 gives 80 degrees and share 1 gives -90; 125 of 250 gives -5.
            Needle!.LocalRotation = MathEx.Euler(0f, 0f, 80f - (170f * share));
        }
    }

    protected override void OnFirstFrame()
    {
        // References already assigned are kept; only null ones are looked up by path.
        Needle ??= Transform.Find("Canvas/Needle");
        Text ??= Transform.Find("Canvas/SpeedText")?.GetComponent<TextLabel>();
        if (!Needle.Exists())
        {
            Log.Info(NeedleMissing);
        }

        if (!Text.Exists())
        {
            Log.Info(TextMissing);
        }

        Run.RunStarted += OnRunStarted;
        Run.CorrectPackagePlacement += OnCorrect;
        Run.WrongPackagePlacement += OnWrong;
        Run.RunFinished += OnRunFinished;
        _attached = true;
    }

    protected override void OnFrame()
    {
        if (!currentlyRunning)
        {
            return;
        }

        CalculateNewSpeed();
        CalculateNeedleRotation();
        WriteText();
    }

    protected override void OnDestruction()
    {
        if (!_attached)
        {
            return;
        }

        Run.RunStarted -= OnRunStarted;
        Run.CorrectPackagePlacement -= OnCorrect;
        Run.WrongPackagePlacement -= OnWrong;
        Run.RunFinished -= OnRunFinished;
        _attached = false;
    }

    private void OnRunStarted(object? sender, RunEventArgs e)
    {
        CurrentSpeed = 0f;
        currentlyRunning = true;
    }

    private void OnCorrect(object? sender, RunEventArgs e) => CurrentSpeed += CorrectPackagePlacement;

    private void OnWrong(object? sender, RunEventArgs e) => CurrentSpeed -= WrongPackagePlacement;

    private void OnRunFinished(object? sender, RunEventArgs e)
    {
        // Stops the frame updates, so the needle keeps its last angle while the text is written
        // once more.
        currentlyRunning = false;
        WriteText();
    }

    private void WriteText()
    {
        if (Text.Exists())
        {
            Text!.Text = GenerateIndicatorText();
        }
    }
}
