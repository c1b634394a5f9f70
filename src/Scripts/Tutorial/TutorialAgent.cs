using System.Numerics;
using Engine;

/// <summary>
/// The guide figure: walks to where the current step wants it and moves its mouth (the animator's
/// "Talk" flag) while its voice is loud enough.
/// </summary>
public class TutorialAgent : Behaviour
{
    public const string TalkParameter = "Talk";

    /// <summary>Mean absolute sample value above which the guide talks.</summary>
    public const float TalkThreshold = 0.02f;

    /// <summary>Where the figure walks; its own position when it is created.</summary>
    [NotCopied]
    public Vector3 DesiredLocation;

    /// <summary>Walking speed in units per second.</summary>
    public float MoveSpeed = 10f;

    /// <summary>Plays the instruction sounds.</summary>
    public AudioSource? Source;

    /// <summary>Has the bool parameter "Talk".</summary>
    public Animator? Animator;

    /// <summary>Seconds between two loudness measurements.</summary>
    public float updateStep = 0.03f;

    /// <summary>Samples per measurement.</summary>
    public int sampleDataLength = 1024;

    [NotCopied]
    public float currentUpdateTime;

    /// <summary>Mean absolute sample value of the last measurement.</summary>
    [NotCopied]
    public float clipLoudness;

    [NotCopied]
    public float[] clipSampleData = [];

    protected override void OnCreate()
    {
        DesiredLocation = Transform.Position;
        clipSampleData = new float[Math.Max(0, sampleDataLength)];
    }

    protected override void OnFrame()
    {
        Transform.Position = MathEx.MoveTowards(Transform.Position, DesiredLocation, MoveSpeed * Time.Delta);

        currentUpdateTime += Time.Delta;
        // A voice that has ended (or never started) is silent, whatever the clip holds at the
        // source's rewound position.
        if (!Source.Exists() || Source!.Clip is null || !Source.IsPlaying)
        {
            clipLoudness = 0f;
        }
        else if (currentUpdateTime >= updateStep)
        {
            currentUpdateTime = 0f;
            MeasureLoudness(Source.Clip, Source.TimeSamples);
        }

        if (Animator.Exists())
        {
            Animator!.SetBool(TalkParameter, clipLoudness > TalkThreshold);
        }
    }

    private void MeasureLoudness(AudioClip clip, int position)
    {
        try
        {
            if (!clip.GetData(clipSampleData, position))
            {
                throw new InvalidOperationException("The voice clip " + clip.Name + " holds no samples to measure.");
            }
        }
        catch
        {
            clipSampleData = new float[clipSampleData.Length];
            throw;
        }

        // Summed in double, so that a thousand samples of one level measure as that level.
        double sum = 0d;
        foreach (float sample in clipSampleData)
        {
            sum += MathF.Abs(sample);
        }

        clipLoudness = sampleDataLength > 0 ? (float)(sum / sampleDataLength) : 0f;
    }
}
