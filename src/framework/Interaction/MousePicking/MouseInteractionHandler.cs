using Engine;

namespace Quorvel.Interaction;

/// <summary>
/// Casts one ray per frame from the main camera through the mouse cursor and remembers the
/// transform it hit, for the <see cref="MouseInteractionEvents"/> of the scene to compare with.
/// </summary>
public class MouseInteractionHandler : SingletonBehaviour
{
    /// <summary>How far the mouse ray reaches.</summary>
    public const float MaxDistance = 100f;

    private static MouseInteractionHandler? _instance;

    private Transform? _mouseHoveringTransform;

    /// <summary>The handler of the loaded scenes, or nothing when there is none.</summary>
    public static MouseInteractionHandler? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<MouseInteractionHandler>();
            return _instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>The transform under the mouse at the last update, nothing when nothing was hit.</summary>
    public Transform? HoveringTransform => _mouseHoveringTransform.Exists() ? _mouseHoveringTransform : null;

    /// <summary>Whether the left mouse button is held now.</summary>
    public bool IsMouseDown() => Input.GetMouseButton(0);

    /// <summary>Whether the scene object is what the mouse points at.</summary>
    public bool IsHovering(SceneObject? sceneObject) =>
        sceneObject.Exists() && _mouseHoveringTransform.Exists() && ReferenceEquals(sceneObject!.Transform, _mouseHoveringTransform);

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (!camera.Exists())
        {
            _mouseHoveringTransform = null;
            return;
        }

        var ray = camera!.ScreenPointToRay(Input.MousePosition);
        _mouseHoveringTransform = Physics.Raycast(ray, out var hit, MaxDistance, Physics.DefaultRaycastLayers) ? hit.Transform : null;
    }
}
