/*
 * Grabbing the object swaps its material to the active one and calls LoadScene, which picks a
 * SceneTransitionScript opener by sceneName; that script sets the start mode and ignores requests
 * while a load runs.
 */
using Engine;

/// <summary>A grabbable object that starts the run or the tutorial when it is grabbed.</summary>
public class ChangeSceneButtonScript : Behaviour
{
    public SceneTransitionScript? SceneTransition;
    public Material? idleMaterial;
    public Material? activeMaterial;

    /// <summary>"Run" or "Tutorial".</summary>
    public string sceneName = "";

    public MeshRenderer? mr;

    protected override void OnFirstFrame()
    {
        mr = GetComponent<MeshRenderer>();
        if (mr.Exists() && idleMaterial is not null) mr!.SharedMaterial = idleMaterial;
    }

    public void OnGrabStarted()
    {
        if (mr.Exists() && activeMaterial is not null) mr!.SharedMaterial = activeMaterial;
        LoadScene();
    }

    public void OnGrabDone()
    {
    }

    public void LoadScene()
    {
        if (!SceneTransition.Exists()) return;
        // The match is exact and case-sensitive: "Run" opens a scene, while "run" or the default
        // empty name does nothing and logs nothing.
        switch (sceneName)
        {
            case "Run":
                SceneTransition!.OpenRunScene();
                break;
            case "Tutorial":
                SceneTransition!.OpenTutorialScene();
                break;
        }
    }
}
