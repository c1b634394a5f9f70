/// <summary>What a tutorial step waits for.</summary>
public enum TutorialStepClass
{
    /// <summary>Waits its time.</summary>
    Timed = 0,

    /// <summary>Waits until one of its actions is pressed, then for the rest of its time.</summary>
    ButtonPress = 1,

    /// <summary>Makes a package of its kind, then waits its time.</summary>
    SpawnPackage = 2,

    /// <summary>Waits until the package of the last spawning step is placed correctly, then for the rest of its time.</summary>
    DeliverPackage = 3,

    /// <summary>Makes a package and waits for its correct placement, then for the rest of its time.</summary>
    SpawnAndDeliverPackage = 4,

    /// <summary>Sends the message named by its text to the components of the controller's scene object, then waits its time.</summary>
    SendMessageToSceneController = 5,
}
