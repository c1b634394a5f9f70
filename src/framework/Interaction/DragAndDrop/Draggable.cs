using System.Numerics;
using Engine;

namespace Quorvel.Interaction.DragAndDrop;

/// <summary>
/// An object that a click picks up and a click on a <see cref="DropTarget"/> puts down. While it is
/// dragged it is hidden, and on a headset a miniature copy of it sits in the learner's primary hand.
/// Where the object goes after the drop is left to the scene (bind <see cref="onEndedDrag"/>).
/// </summary>
[SingleInstance]
[Requires(typeof(MeshFilter))]
public class Draggable : Behaviour
{
    /// <summary>The layer that default ray casts skip; miniatures go there so that no pointer hits them.</summary>
    public const int MiniatureLayer = Physics.IgnoreRaycastLayer;

    /// <summary>Whose click starts the drag; the own pointable when none is set.</summary>
    public Pointable? reactsOnPointable;

    /// <summary>Show a miniature in the hand on a headset.</summary>
    public bool showMiniature = true;

    /// <summary>Size of the miniature in the hand's local units.</summary>
    public float miniatureScale = 0.2f;

    /// <summary>This object's drag began.</summary>
    public EventList<Draggable> onStartedDrag = new();

    /// <summary>This object was dropped on a target.</summary>
    public EventList<Draggable, DropTarget> onEndedDrag = new();

    /// <summary>Deactivate the object while it is dragged.</summary>
    public bool hideWhileDragging = true;

    /// <summary>The target that holds the object.</summary>
    public DropTarget? currentHolder;

    public Vector3 InitialPosition { get; set; }
    public Vector3 InitialRotation { get; set; }
    public Vector3 InitialScale { get; set; }
    public Transform? InitialParent { get; set; }
    public DropTarget? InitialHolder { get; set; }

    /// <summary>The drop target on the same object, when the draggable is a target too.</summary>
    public DropTarget? DropTarget { get; set; }

    /// <summary>The current miniature.</summary>
    public SceneObject? Miniature { get; set; }

    /// <summary>The object's own mesh, which sizes the miniature.</summary>
    public MeshFilter? MeshFilter { get; set; }

    [NotCopied] private Pointable? _bound;
    [NotCopied] private Action<LaserPointerEventArgs>? _onClick, _onHover;

    protected override void OnCreate()
    {
        if (!reactsOnPointable.Exists()) reactsOnPointable = GetComponent<Pointable>();
        if (reactsOnPointable is not null)
        {
            _onClick = _ => DragThis();
            _onHover = _ => HandleOutline();
            reactsOnPointable.onClick.AddListener(_onClick);
            reactsOnPointable.onHover.AddListener(_onHover);
            _bound = reactsOnPointable;
        }

        onStartedDrag.AddListener(BeganDrag);
        onEndedDrag.AddListener(EndDrag);

        InitialHolder = currentHolder;
        InitialPosition = Transform.Position;
        InitialRotation = Transform.LocalEulerAngles;
        InitialScale = Transform.LocalScale;
        InitialParent = Transform.Parent;

        DropTarget = GetComponent<DropTarget>();
        MeshFilter = GetComponent<MeshFilter>();
    }

    protected override void OnDestruction()
    {
        // the pointable may sit on another object that outlives this one
        if (_bound is not null)
        {
            if (_onClick is not null) _bound.onClick.RemoveListener(_onClick);
            if (_onHover is not null) _bound.onHover.RemoveListener(_onHover);
        }
        _bound = null;
    }

    /// <summary>Starts dragging this object, unless something is dragged already or the manager refuses.</summary>
    public virtual void DragThis()
    {
        var manager = DragAndDropManager.Instance;
        if (manager is null || manager.DraggingObject is not null) return;
        if (!manager.Drag(this)) return;
        onStartedDrag.Invoke(this);
    }

    /// <summary>Puts the object back where, how and under what it was at creation.</summary>
    public void ResetDrag()
    {
        // back under the initial parent first: the initial rotation and scale are local to it
        var t = Transform;
        t.SetParent(InitialParent, true);
        t.Position = InitialPosition;
        t.LocalEulerAngles = InitialRotation;
        t.LocalScale = InitialScale;
        currentHolder = InitialHolder;
    }

    /// <summary>The drag of <paramref name="d"/> began: miniature (headset), old holder told, object hidden.</summary>
    public void BeganDrag(Draggable d)
    {
        if (IsHeadsetPlayer() && showMiniature) CreateMiniature(d.SceneObject);
        if (currentHolder.Exists()) currentHolder!.onDraggedFromHere.Invoke(d);
        if (d.hideWhileDragging) d.SceneObject.SetActive(false);
    }

    /// <summary><paramref name="d"/> was dropped on <paramref name="t"/>: miniature gone, object shown, holder set.</summary>
    public void EndDrag(Draggable d, DropTarget t)
    {
        if (Miniature.Exists()) EngineObject.Destroy(Miniature);
        Miniature = null;
        if (d.hideWhileDragging) d.SceneObject.SetActive(true);
        if (!ReferenceEquals(currentHolder, t) && DropTarget.Exists()) DropTarget!.ReleaseObjects();
        currentHolder = t;
    }

    /// <summary>
    /// Makes a small copy of <paramref name="sceneObject"/> in the learner's primary hand, at the
    /// hand's <see cref="MiniatureAttachmentPoint"/>, on the layer that pointer rays skip. Nothing
    /// without a hand for the primary side or without a mesh to size the copy by.
    /// </summary>
    public SceneObject? CreateMiniature(SceneObject sceneObject)
    {
        var learner = Learner.Instance;
        if (learner is null) return null;
        var hand = learner.primaryHandSide == Learner.Body.Side.Left ? learner.leftHand : learner.rightHand;
        if (!hand.Exists()) return null;
        var anchor = hand!.GetComponentInChildren<MiniatureAttachmentPoint>();

        if (!TryMiniatureScale(out var scale)) return null;

        var copy = EngineObject.Instantiate(sceneObject, hand.Transform);
        Miniature = copy;
        var copiedDraggable = copy.GetComponentInChildren<Draggable>(true);
        if (copiedDraggable is not null) copiedDraggable.Enabled = false;
        copy.Transform.LocalScale = scale;
        SetLayers(copy.Transform, MiniatureLayer);
        if (anchor is not null) copy.Transform.SetPositionAndRotation(anchor.Transform.Position, anchor.Transform.Rotation);
        else copy.Transform.Position = Vector3.Zero;
        return copy;
    }

    private bool TryMiniatureScale(out Vector3 scale)
    {
        scale = default;
        var mesh = MeshFilter.Exists() ? MeshFilter!.SharedMesh : null;
        if (mesh is null)
        {
            DebugLog.Quorvel.Error("Draggable '{0}' has no mesh to size its miniature by. Give its mesh filter a mesh or switch off showMiniature.", Name);
            return false;
        }
        var e = mesh.Bounds.Extents;
        if (!(e.X > 0f && e.Y > 0f && e.Z > 0f))
        {
            DebugLog.Quorvel.Error("The mesh of draggable '{0}' is flat (extents {1}); a miniature needs a size on every axis. Use a mesh with depth or switch off showMiniature.", Name, e);
            return false;
        }
        scale = new Vector3(miniatureScale / (2f * e.X), miniatureScale / (2f * e.Y), miniatureScale / (2f * e.Z));
        return true;
    }

    /// <summary>Moves <paramref name="parent"/>'s object and every active object below it to <paramref name="layer"/>.</summary>
    public static void SetLayers(Transform parent, int layer)
    {
        parent.SceneObject.Layer = layer;
        foreach (var child in parent.Children)
            SetActiveLayers(child, layer);
    }

    private static void SetActiveLayers(Transform t, int layer)
    {
        if (t.SceneObject.ActiveInHierarchy) t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetActiveLayers(child, layer);
    }

    /// <summary>
    /// While something is dragged that this object's own drop target does not accept, the hover
    /// outline is switched off.
    /// </summary>
    public void HandleOutline()
    {
        var pointable = reactsOnPointable;
        if (!pointable.Exists() || !pointable!.outlineOnHover) return;
        if (!DropTarget.Exists()) return;
        var dragging = DragAndDropManager.Instance?.DraggingObject;
        if (dragging is null) return;
        if (!DropTarget!.IsAllowedToDropHere(dragging)) pointable.SetOutline(false);
    }

    private static bool IsHeadsetPlayer()
    {
        var learner = Learner.Instance;
        return learner is not null && learner.IsVR;
    }
}
