using Engine;

namespace Quorvel.Interaction.DragAndDrop;

/// <summary>
/// Holds the object being dragged. Every drop starts a cooldown during which no new drag is
/// accepted, so that the click that put an object down does not pick the next one up at once.
/// </summary>
public class DragAndDropManager : Behaviour
{
    private float _cooldown;

    /// <summary>Seconds during which a new drag is refused after every drop.</summary>
    public const float CooldownThresholdSeconds = 1.0f;

    private static DragAndDropManager? _instance;

    /// <summary>Raised at every accepted drag.</summary>
    public EventList<Draggable> onDraggedAny = new();

    /// <summary>Raised at every drop.</summary>
    public EventList<Draggable> onDroppedAny = new();

    private Draggable? _draggingObject;

    /// <summary>The manager of the loaded scenes, or nothing when there is none.</summary>
    public static DragAndDropManager? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<DragAndDropManager>();
            return _instance;
        }
    }

    /// <summary>The draggable being dragged; nothing while none is (a destroyed one counts as none).</summary>
    public Draggable? DraggingObject
    {
        get => _draggingObject.Exists() ? _draggingObject : null;
        set => _draggingObject = value;
    }

    /// <summary>Seconds left during which a new drag is refused.</summary>
    public float Cooldown => _cooldown;

    /// <summary>Takes <paramref name="draggable"/> as the dragged object unless the cooldown runs.</summary>
    public bool Drag(Draggable draggable)
    {
        if (_cooldown > 0f) return false;
        DraggingObject = draggable;
        onDraggedAny.Invoke(draggable);
        return true;
    }

    /// <summary>Lets go of the dragged object and starts the cooldown.</summary>
    public bool Drop(Draggable draggable)
    {
        DraggingObject = null;
        onDroppedAny.Invoke(draggable);
        _cooldown = CooldownThresholdSeconds;
        return true;
    }

    protected override void OnFrame()
    {
        if (_cooldown > 0f) _cooldown -= Time.Delta;
    }
}
