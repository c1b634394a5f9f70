/// <summary>The scenes of the game by build index: the menu (0) and the three play rooms (1 to 3).</summary>
public static class GameScenes
{
    public const int MenuIndex = MenuScene.BuildIndex;

    /// <summary>Registers every scene of the game with its build index.</summary>
    public static void RegisterAll()
    {
        MenuScene.Register();
        PlayRooms.Register();
    }

    /// <summary>How the game starts: every scene registered, then the start scene (the menu) loaded.</summary>
    public static Engine.Scene Start(Engine.EngineHost host, int startScene = MenuIndex)
    {
        RegisterAll();
        return host.LoadScene(startScene);
    }
}
