using System.Collections;
using Engine;

/// <summary>The respawn effect: shows its children, plays the animator's respawn animation and hides the children 3 s after the first of quick respawns.</summary>
public class RespawnAnimationScript : Behaviour
{
    public const string Trigger = "PlayRespawnAnimation";

    public SceneObject[] children = [];

    [NotCopied]
    public bool deactivateSceneObjectsRoutineRunning;

    public void PlayAnimation()
    {
        foreach (SceneObject child in children)
        {
            if (child.Exists())
            {
                child.SetActive(true);
            }
        }

        GetComponent<Animator>()?.SetTrigger(Trigger);
        if (!deactivateSceneObjectsRoutineRunning && IsActiveAndEnabled)
        {
            StartRoutine(DeactivateSceneObjects());
        }
    }

    /// <summary>Deactivates every child object.</summary>
    public void DeactivateAllChildren()
    {
        foreach (Transform child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }
    }

    private IEnumerator DeactivateSceneObjects()
    {
        deactivateSceneObjectsRoutineRunning = true;
        yield return new WaitSeconds(3f);
        DeactivateAllChildren();
        deactivateSceneObjectsRoutineRunning = false;
    }
}
