using Engine;

/// <summary>
/// Shows the headset's participant code on the rich text label of its own object; on a device
/// without a code it makes one in its first frame and stores it, so every later start shows the
/// same code.
/// </summary>
public class StudyInfoCanvasController : Behaviour
{
    public const string CodeKey = ParticipantCode.Key;

    /// <summary>Put in front of the code on the label.</summary>
    public const string CodeCaption = "Brillen-Code: ";

    /// <summary>The label on this object; taken in the first frame.</summary>
    public TextLabel? StudyCodeText;

    protected override void OnFirstFrame()
    {
        StudyCodeText = GetComponent<TextLabel>();
        string code = ParticipantCode.ReadStored("a new code is made and stored in its place.", this)
                      ?? ParticipantCode.DrawAndStore();
        if (StudyCodeText is null)
        {
            Log.Error($"The study info on '{SceneObject.Name}' has no text label on its object; the participant code {code} is kept but not shown.", this);
            return;
        }

        StudyCodeText.Text = CodeCaption + code;
    }
}
