using System.Globalization;
using Engine;

/// <summary>
/// One step of the tutorial. Its scene object's position is where the guide goes for the step;
/// the instruction text and sound are shown and played when the step begins.
/// </summary>
public class TutorialStep : Behaviour, IComparable<TutorialStep>
{
    public TutorialStepClass Class = TutorialStepClass.Timed;

    /// <summary>Instruction text; for a message step the name of the message.</summary>
    public string Text = "";

    /// <summary>Spoken instruction.</summary>
    public AudioClip? Sound;

    /// <summary>Repeat a second instruction while the learner hesitates.</summary>
    public bool ProvideSecondaryInstructions;

    /// <summary>Hesitation time before the second instruction, in seconds.</summary>
    public float SecondaryDelay = 10f;

    public string SecondaryText = "";

    public AudioClip? SecondarySound;

    /// <summary>Duration of the step in seconds.</summary>
    public float TimeInSeconds;

    /// <summary>The actions a button-press step waits for.</summary>
    public InputActionReference[] ListenToAction = [];

    /// <summary>Kind of package a spawning step makes.</summary>
    public Difficulty SpawnPackageConfiguration = Difficulty.Random;

    /// <summary>Steps compare by the names of their scene objects, in the current culture's text order.</summary>
    public int CompareTo(TutorialStep? other)
    {
        if (other is null)
        {
            return 1;
        }

        return string.Compare(SceneObject.Name, other.SceneObject.Name, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
