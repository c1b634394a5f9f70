using Engine;

/// <summary>Quits the application; bound in the scene.</summary>
public class QuitApplicationScript : Behaviour
{
    public void QuitApplication() => Application.Quit();
}
