using System.Collections;
using Engine;

/// <summary>A menu wall: a selector package thrown against it comes back at the respawn point.</summary>
public class MenuWallScript : Behaviour
{
    public const float RespawnPause = 1f;

    public SceneObject? SelectorPackageTemplate;
    public Transform? RespawnPoint;
    public AudioSource? RespawnSound;

    /// <summary>While set, every wall lets entering objects be.</summary>
    public static bool RespawnDisabled;

    [NotCopied]
    private bool _holdsPause;

    public void DisableRespawn() => RespawnDisabled = true;

    public void EnableRespawn() => RespawnDisabled = false;

    protected override void OnTriggerEntered(Collider other)
    {
        if (RespawnDisabled) return;
        Destroy(other.SceneObject);
        if (SelectorPackageTemplate.Exists()) Instantiate(SelectorPackageTemplate!, RespawnPoint);
        if (RespawnSound.Exists()) RespawnSound!.Play();
        StartRoutine(PauseRespawn());
    }

    private IEnumerator PauseRespawn()
    {
        RespawnDisabled = true;
        _holdsPause = true;
        yield return Wait.Seconds(RespawnPause);
        RespawnDisabled = false;
        _holdsPause = false;
    }

    protected override void OnDestruction()
    {
        // The pause is shared by all walls and outlives the scene: a wall that goes with its scene
        // during the pause must not leave the walls of the next menu without respawn for good.
        if (_holdsPause) RespawnDisabled = false;
        _holdsPause = false;
    }
}
