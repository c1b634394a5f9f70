/// <summary>Scene names with rules of their own in the play rooms.</summary>
public static class PlayRoomNames
{
    /// <summary>The room without pedestals: packages ride back into the pipe before they are judged.</summary>
    public const string NoPedestals = "GameNoPedestals";

    /// <summary>The walking room: new packages are muted longer and hang where their ride ends.</summary>
    public const string Walking = "StudyWalking";

    /// <summary>Build index of the menu scene.</summary>
    public const int MenuBuildIndex = 0;

    public static bool ActiveSceneIs(string name) => Engine.SceneManager.ActiveScene?.Name == name;
}
