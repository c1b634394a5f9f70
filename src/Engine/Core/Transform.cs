/*
 * Keeps the scene hierarchy and the pose of each object in it. Only the pose relative to the
 * parent is stored; the world matrix and world rotation are derived from it and cached. Pose
 * writes go through MarkDirty, which invalidates this transform and those below it, and matrix
 * reads go through Refresh, which rebuilds a stale cache from the parent chain. World-space
 * setters convert their value to a local one through the parent. SetParent is the checked way to
 * move an object, while the internal raw methods edit links for callers that handle scene and
 * active state themselves.
 */
using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// While set, the two cached values below are stale. A dirty transform has only dirty
    /// descendants, because a child becomes clean only by refreshing its parent first.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform() { }

    /// <summary>Set whenever the pose changes; whoever reads it may clear it.</summary>
    public bool HasChanged { get; set; }

    // ---------------------------------------------------------------- hierarchy

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// The live list rather than a copy, so reparenting a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// A root counts among its scene's roots, or gives 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? (SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            var list = _parent.ChildList;
            // Removal comes first, so the clamp works on the shortened list: with three children,
            // int.MaxValue becomes 2, which appends.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else SceneObject.Scene?.MoveRoot(SceneObject, index);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Counts the transform as a child of itself, which is how SetParent also rejects parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names "a/b" below this transform.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Takes the first live match at each level and never backtracks: for "a/b" with two
        // children named "a", only the first is searched for "b". Empty parts are skipped, so
        // "/a//b" equals "a/b".
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.SceneObject.Name == part && c.IsAlive) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Moves under a new parent (or to the scene root), keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        var so = SceneObject;
        if (parent != null && parent.SceneObject.IsTemplate != so.IsTemplate)
            throw new InvalidOperationException("Templates and scene objects cannot be parented under each other.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose has to be read before the links change, since these getters walk the
        // current parent chain.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        if (_parent != null) _parent.ChildList.Remove(this);
        else so.Scene?.RemoveRoot(so);
        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            // The subtree joins its new parent's scene; a root entry was removed above, while
            // so.Scene still named the old scene.
            if (parent.SceneObject.Scene != so.Scene) so.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else so.Scene?.AddRoot(so);
        MarkDirty();

        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale to keep the world scale: 2 under a parent of 4
            // becomes 0.5.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        so.RefreshActiveState();
    }

    /// <summary>
    /// No child scale can undo a parent axis scaled to zero, so the result is 0 instead of infinity
    /// or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Links without the checks and upkeep of SetParent: the local pose is kept, so the world pose
    /// may change, and any former parent's list, the scene and the active state are left to the
    /// caller.
    /// </summary>
    internal void AttachToParentRaw(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    internal void DetachRaw()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Takes over another transform's place: its local pose, its slot among its siblings and its
    /// children, whose parent links are redirected here.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            int i = _parent.ChildList.IndexOf(other);
            if (i >= 0) _parent.ChildList[i] = this;
        }
        ChildList.AddRange(other.ChildList);
        foreach (var c in ChildList) c._parent = this;
        other.ChildList.Clear();
        MarkDirty();
    }

    // ---------------------------------------------------------------- local pose

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on each write, so that repeated small turns through Rotate don't drift away
        // from unit length.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    // ---------------------------------------------------------------- world pose

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            var m = LocalToWorldMatrix;
            // Matrices here act on row vectors, so the translation sits in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        // World rotation is parent times local, so the parent's part is removed from the left:
        // under a parent turned 90 degrees about Y, a world turn of 120 gives a local one of 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s = MathEx.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        // Inverted anew on each read, not cached; hold on to the result when converting many
        // points.
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly, so that the change is marked and counted once instead of
        // twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. For an unrotated root at (10,0,0) with scale 2, (1,0,0) becomes (12,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the forward axis towards a world point, with the given world up.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        var pos = Position;
        // Turns the offset from the point, then the orientation by the same amount: from (3,0,0),
        // 180 degrees about Y through (1,0,0) leads to (-1,0,0).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.Euler(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // Only the rotation is applied to the delta, so the distance moved does not depend on the
        // object's scale.
        if (relativeTo == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    // ---------------------------------------------------------------- caching

    /// <summary>Counts pose changes of all transforms; caches of world poses (physics) compare it to skip work.</summary>
    internal static long PoseEpoch;

    private void MarkDirty()
    {
        // Counted even when already dirty, but once per call and not per descendant.
        PoseEpoch++;
        HasChanged = true;
        // A dirty transform with children still goes on, so that they get HasChanged for this
        // change too.
        if (_dirty && ChildList.Count == 0) return;
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        HasChanged = true;
        // Everything below is dirty already, so the walk can stop here.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it in turn, so a stale chain is rebuilt from
            // the topmost stale ancestor down.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
