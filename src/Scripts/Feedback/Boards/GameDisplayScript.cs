/*
 * Writes the run's progress to a text board: the start event lists the NAT entries, a correct
 * placement puts the plain rows back, and the finish event swaps in the end screen. A feedback
 * request looks up the first package in play and starts a routine that alternates a coloured copy
 * of the body with the plain one. NatTableString holds the plain rows that both the routine and
 * the placement handler return to, so the table must be written before a hint can show. The
 * routine runs only as long as isFeedbackActive stays true.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The NAT table board: shows the router's NAT table while the run goes on, blinks the row that
/// matches the incoming package in play as a hint, and shows the end screen when the run is over.
/// </summary>
public class GameDisplayScript : FeedbackChannel
{
    public const string TableHeader = " Client IP  | Client Port | Externer Port";
    public const string EndHeader = "Game Over";

    public TextLabel? header;
    public TextLabel? body;
    public Image? headerBackground;
    public Canvas? canvas;

    [NotCopied]
    public bool isFeedbackActive;

    [NotCopied]
    public string NatTableString = "";

    /// <summary>
    /// True only while the run handlers are attached, so an object destroyed before its first frame
    /// skips detaching them.
    /// </summary>
    [NotCopied]
    private bool _attached;

    public override FeedbackChannelKind Kind => FeedbackChannelKind.NatTable;

    /// <summary>One row of the board for a NAT entry.</summary>
    public static string FormatRow(NatTableEntry entry) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "  {0} |     {1}{2}     |   {3}\n",
            entry.InternalAddress.StrAddress,
            entry.InternalAddress.Port < 100 ? " " : "",
            entry.InternalAddress.Port,
            entry.ExternalAddress.Port);

    public override void OnFeedbackRequested(FeedbackCase feedbackCase) => HighlightMatchingNatEntry();

    public void ShowCurrentNatInfo()
    {
        var rows = new StringBuilder(NatTableString);
        foreach (NatTableEntry entry in NatTable.Entries)
        {
            rows.Append(FormatRow(entry));
        }

        NatTableString = rows.ToString();
        SetBody(NatTableString);
        SetHeader(TableHeader);
    }

    public void ShowEndScreen()
    {
        SetHeader(EndHeader);
        SetBody("");
        if (headerBackground.Exists())
        {
            headerBackground!.Color = new Color(0f, 0f, 0f, 0f);
        }
    }

    public void HighlightMatchingNatEntry()
    {
        PackageScript? first = RunController.CurrentRunController?.CurrentPackages.FirstOrDefault();
        Package? package = first.Exists() ? first!.GetDataPackage() : null;
        // Only a package addressed to the router's external IP is looked up by external port; for
        // other destinations there is no row to hint at.
        if (package is null || package.Destination.IpAddress != IpUtils.ExternalRouterIP)
        {
            return;
        }

        // The index doubles as a line number in the body, which has one line per entry and no
        // heading: a match on the third entry gives row 2. Without a match the result is -1.
        int row = NatTable.Entries.FindIndex(e => e.ExternalAddress.Port == package.Destination.Port);
        if (row < 0)
        {
            return;
        }

        // Set before the routine starts, because the routine tests it ahead of its first pass and
        // would end without blinking.
        isFeedbackActive = true;
        StartRoutine(BlinkNatRow(row));
    }

    /// <summary>Bound in the scene only.</summary>
    public void activateFeedback() => OnFeedbackRequested(FeedbackCase.UNKNOWN);

    /// <summary>Bound in the scene only.</summary>
    public void DeactivateFeedback() => isFeedbackActive = false;

    protected override void OnFirstFrame()
    {
        SetHeader("");
        SetBody("");
        if (canvas.Exists())
        {
            SceneObject? main = SceneObject.FindWithTag(Camera.MainCameraTag);
            canvas!.EventCamera = main?.GetComponent<Camera>();
        }

        Run.RunStarted += OnRunStarted;
        Run.RunFinished += OnRunFinished;
        Run.CorrectPackagePlacement += CorrectPackageReceived;
        _attached = true;
        base.OnFirstFrame();
    }

    protected override void OnDestruction()
    {
        base.OnDestruction();
        if (_attached)
        {
            Run.RunStarted -= OnRunStarted;
            Run.RunFinished -= OnRunFinished;
            Run.CorrectPackagePlacement -= CorrectPackageReceived;
            _attached = false;
        }
    }

    private void OnRunStarted(object? sender, RunEventArgs e) => ShowCurrentNatInfo();

    private void CorrectPackageReceived(object? sender, RunEventArgs e)
    {
        isFeedbackActive = false;
        // Takes the colour off at once instead of waiting for the routine to wake.
        SetBody(NatTableString);
    }

    private void OnRunFinished(object? sender, RunEventArgs e)
    {
        isFeedbackActive = false;
        ShowEndScreen();
    }

    private IEnumerator BlinkNatRow(int row)
    {
        // The trailing line feed yields an empty last part: two rows split into three parts, and
        // the row indices stay unchanged.
        string[] parts = (body.Exists() ? body!.Text : "").Split('\n');
        var rebuilt = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            rebuilt.Append(i == row ? "<color=\"green\">" + parts[i] + "</color>\n" : parts[i] + "\n");
        }

        string highlighted = rebuilt.ToString();
        // The flag is tested once per two-second cycle, so each highlighted second is followed by
        // a plain one even if the flag is cleared meanwhile.
        while (isFeedbackActive)
        {
            SetBody(highlighted);
            yield return new WaitSeconds(1f);
            SetBody(NatTableString);
            yield return new WaitSeconds(1f);
        }

        yield return null;
    }

    private void SetHeader(string text)
    {
        if (header.Exists())
        {
            header!.Text = text;
        }
    }

    private void SetBody(string text)
    {
        if (body.Exists())
        {
            body!.Text = text;
        }
    }
}
