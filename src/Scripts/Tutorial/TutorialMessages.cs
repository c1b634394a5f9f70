using Engine;

/// <summary>
/// Operations the tutorial's message steps reach on the tutorial controller's scene object.
/// </summary>
public class TutorialMessages : Behaviour
{
    /// <summary>Seconds between the end of the tutorial and the menu.</summary>
    public float FinishDelay;

    /// <summary>Message "FinishTutorial": clears the instruction label, ends the tutorial's run and goes back to the menu.</summary>
    public void FinishTutorial()
    {
        RunTutorialController? controller = GetComponent<RunTutorialController>();
        if (controller is null)
        {
            Log.Error("FinishTutorial needs the tutorial controller on the same scene object.", this);
            return;
        }

        // The message step has put the message's name on the label; the learner should not read it.
        if (controller.InstructionText.Exists())
        {
            controller.InstructionText!.Text = "";
        }

        controller.EndRun(FinishDelay);
    }
}
