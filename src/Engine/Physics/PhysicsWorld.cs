/*
 * Keeps colliders and bodies in dense lists, turns their contacts into enter and exit events, and
 * answers casts, overlap queries and character moves from one bounding box tree. A collider's
 * _slot is its index in both _colliders and _boxes, and the tree hands back those same indices, so
 * all three must agree before it is searched. A step resolves bodies, rebuilds the tree,
 * simulates, then compares pairs with the previous step and queues events, which are delivered in
 * a separate call. Queries and character moves first go through EnsureSynced. The scratch lists
 * and the tree are shared by these paths, so they must not run concurrently.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The physics of a world: bodies, colliders, contacts, triggers and casts. The frame loop steps it
/// at the fixed delta (<see cref="Step"/>) and then lets it report the contacts of that step
/// (<see cref="DispatchCallbacks"/>). Queries see the transforms as they are when the query runs.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int VelocityIterations = 8;
    private const float Slop = 0.005f;
    private const float CorrectionRate = 0.8f;
    /// <summary>
    /// WakeSleepers treats an awake neighbour below both speeds as settling, so two bodies coming
    /// to rest against each other do not keep waking one another.
    /// </summary>
    private const float SleepLinear = 0.05f, SleepAngular = 0.05f, SleepTime = 0.5f;
    private const float BroadMargin = 0.02f;
    private const int MaxSubSteps = 16;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Runs parallel to _colliders and may be longer than it, so only the first _colliders.Count
    /// entries mean anything.
    /// </summary>
    private Aabb[] _boxes = new Aabb[64];
    private readonly Bvh _tree = new();
    /// <summary>
    /// _treeDirty means that colliders came or went and the tree needs building anew; _shapesDirty
    /// means that only dimensions changed, for which a refit is enough.
    /// </summary>
    private bool _treeDirty = true, _shapesDirty = true;
    /// <summary>
    /// The pose epoch the shapes were last computed for. Starting at -1 goes with the dirty flags
    /// to force the first sync.
    /// </summary>
    private long _syncedEpoch = -1;
    /// <summary>
    /// One mask per layer, where a set bit means the two layers collide; at first every bit is set.
    /// The table is kept symmetric, so a check needs to read only one of the two rows.
    /// </summary>
    private readonly uint[] _layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly HashSet<long> _ignoredPairs = new();
    /// <summary>
    /// The pairs touching as of the last step, both trigger and solid, keyed by PairKey. Enter and
    /// exit events come from comparing this step's contacts with it.
    /// </summary>
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<int> _query = new();
    private readonly List<Pair> _scratchPairs = new();
    /// <summary>
    /// Number of the current step. A pair whose Seen differs from it was not confirmed in this step
    /// and is a candidate for an exit event.
    /// </summary>
    private int _stamp;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Primitive.ColliderFactory = AddPrimitiveCollider;
    }

    /// <summary>Gravity of dynamic bodies, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether casts and overlap queries report triggers when not told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of enabled colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of rigid bodies.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Cylinders get a capsule, so their flat ends are rounded for physics. Plane and Quad get
    /// boxes with a size of zero along one axis, which is why code working on boxes has to cope
    /// with zero thickness.
    /// </summary>
    private static void AddPrimitiveCollider(SceneObject so, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: so.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: so.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder: so.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Plane: so.AddComponent<BoxCollider>().Size = new Vector3(10f, 0f, 10f); break;
            case PrimitiveType.Quad: so.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0f); break;
        }
    }

    // ================================================================== registration

    internal void Add(Collider c)
    {
        // A slot of 0 or more means already registered, so adding twice does nothing.
        if (c._slot >= 0) return;
        c._slot = _colliders.Count;
        _colliders.Add(c);
        // Without a previous shape the next step copies the current one into it, so a fresh or
        // returning collider is not swept from a pose it had long ago.
        c._hasPrev = false;
        c._moved = false;
        // Doubling keeps repeated adds cheap: the 65th collider grows the array from 64 to 130.
        // The new box stays unset until the next sync or step, which the dirty flag forces.
        if (_boxes.Length < _colliders.Count) Array.Resize(ref _boxes, _colliders.Count * 2);
        _treeDirty = true;
    }

    internal void Remove(Collider c)
    {
        int i = c._slot;
        // Comparing the stored collider as well as the range makes this a no-op for one that is
        // not registered here, even if its slot number happens to be valid.
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        // The last collider fills the gap, so removal needs no shifting. Its slot changes with it,
        // and the tree still holds the old indices until it is rebuilt, hence the dirty flag
        // below.
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved._slot = i;
        }
        _colliders.RemoveAt(last);
        c._slot = -1;
        c._body = null;
        _treeDirty = true;
        // whatever it touched hears that it left
        _scratchPairs.Clear();
        // Pairs are gathered first and removed afterwards, so the dictionary is not altered while
        // it is being enumerated.
        foreach (var p in _pairs.Values)
            if (p.A == c || p.B == c) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs)
        {
            _pairs.Remove(p.Key);
            // The exit is only queued, so the other side hears of it at the next dispatch. An exit
            // carries no touch record.
            _events.Add(new PhysicsEvent(p.IsTrigger ? EventKind.TriggerExit : EventKind.CollisionExit, p.A, p.B, null));
            // a body resting on it must fall
            p.A._body?.WakeUp();
            p.B._body?.WakeUp();
        }
    }

    internal void Add(Rigidbody b)
    {
        if (b._slot >= 0) return;
        b._slot = _bodies.Count;
        _bodies.Add(b);
        // With no written pose to compare against, the first step neither takes the starting pose
        // for an outside move nor derives a kinematic velocity from it.
        b._hasWritten = false;
    }

    internal void Remove(Rigidbody b)
    {
        int i = b._slot;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != b) return;
        int last = _bodies.Count - 1;
        if (i != last)
        {
            var moved = _bodies[last];
            _bodies[i] = moved;
            moved._slot = i;
        }
        _bodies.RemoveAt(last);
        b._slot = -1;
    }

    internal void OnColliderChanged(Collider c)
    {
        // Changing a size or centre does not have to alter any transform, so the pose epoch alone
        // could miss it. The bodies in solid contact are woken because their support may have
        // changed shape.
        _shapesDirty = true;
        foreach (var p in _pairs.Values)
        {
            if (p.IsTrigger || (p.A != c && p.B != c)) continue;
            p.A._body?.WakeUp();
            p.B._body?.WakeUp();
        }
    }

    // ================================================================== layers

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore)
        {
            // Both rows are changed so that the table stays symmetric. Ignoring layers 3 and 5
            // clears bit 5 in row 3 and bit 3 in row 5.
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (_layerCollides[layer1] & (1u << layer2)) == 0;
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // The key does not depend on argument order, so ignoring (a, b) can be undone with (b, a).
        // Unregistering a collider leaves its entry in the set.
        long key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer must be between 0 and 31.");
    }

    /// <summary>Whether <paramref name="c"/> stops the character controller <paramref name="cc"/>: solid, on a layer of its mask, not its own, and not a kinematic body unless it collides with those.</summary>
    private bool Blocks(CharacterController cc, Collider c)
    {
        if (c == cc || c.IsTrigger) return false;
        if ((cc.CollisionMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (!MayInteract(cc, c)) return false;
        if (c.Transform.IsChildOf(cc.Transform)) return false;
        // A collider without a body does not match the pattern and therefore blocks, as does one
        // on a dynamic body. Only a kinematic body depends on the controller's setting.
        return c.AttachedRigidbody is not { IsKinematic: true } || cc.CollideWithKinematicBodies;
    }

    /// <summary>
    /// Checks the layer table first, then the ignored pairs. The count test avoids building a key
    /// in the common case where no pair is ignored.
    /// </summary>
    private bool MayInteract(Collider a, Collider b)
    {
        int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
        if ((_layerCollides[la] & (1u << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>
    /// Puts the smaller id in the upper 32 bits and the larger in the lower, so both orders give
    /// one key: ids 7 and 3 give 3 * 2^32 + 7. The cast to uint keeps a negative id from being
    /// sign-extended over the upper half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ================================================================== sync

    /// <summary>Brings every collider's world shape and the tree up to date with the transforms.</summary>
    private void EnsureSynced()
    {
        // Any pose change in the scene moves the epoch on, so this returns early only when no
        // transform, shape or registration changed since the last sync or step.
        if (!_treeDirty && !_shapesDirty && _syncedEpoch == Transform.PoseEpoch) return;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._shape = c.ComputeShape();
            _boxes[i] = c._shape.Bounds;
        }
        // A refit keeps the tree's structure and only updates its boxes, which is valid only while
        // the slots still name the same colliders. After an add or a remove it has to be built
        // again.
        if (_treeDirty) { _tree.Build(_boxes, list.Count); _treeDirty = false; }
        else _tree.Refit(_boxes);
        _shapesDirty = false;
        _syncedEpoch = Transform.PoseEpoch;
    }

    // ================================================================== step

    /// <summary>Integrates bodies and resolves contacts for one fixed step.</summary>
    internal void Step(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // steps; dt is a divisor further on.
        if (!(dt > 0f)) return;
        _stamp++;
        // Bodies must be resolved before they are prepared, since PrepareBodies walks each body's
        // collider list. Both must come before the shapes, because pending moves are written to
        // the transforms there and teleports clear _hasPrev.
        ResolveBodies();
        PrepareBodies(dt);

        // shapes at the start of the step, and which colliders moved since the last one
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._shape = c.ComputeShape();
            if (!c._hasPrev) { c._prevShape = c._shape; c._hasPrev = true; }
            // Compares centre and rotation only, so a collider resized in place does not count as
            // moved. For a new or teleported collider both shapes are equal and the result is
            // false.
            c._moved = c._shape.Center != c._prevShape.Center || c._shape.Rotation != c._prevShape.Rotation;
            _boxes[i] = BroadBox(c, dt);
        }
        // Built every step, whatever the dirty flag says, because WakeSleepers and the simulation
        // need boxes that already reach ahead to where bodies may go.
        _tree.Build(_boxes, list.Count);
        _treeDirty = false;
        WakeSleepers();
        SimulateDynamics(dt);

        // the tree follows the bodies to where they ended
        for (int i = 0; i < list.Count; i++)
        {
            // Only dynamic bodies are moved by the simulation, so the others keep the flag and box
            // from the start of the step. The box spans the old and new shape, so that a trigger
            // the body flew straight through is still found by the tree.
            var c = list[i];
            if (c._body is { } b && !b._kinematic)
            {
                c._moved = c._shape.Center != c._prevShape.Center || c._shape.Rotation != c._prevShape.Rotation;
                _boxes[i] = Aabb.Union(c._prevShape.Bounds, c._shape.Bounds).Expanded(BroadMargin);
            }
        }
        _tree.Refit(_boxes);
        UpdateTriggers();
        UpdateCollisionPairs();

        for (int i = 0; i < list.Count; i++)
        {
            // Must come after the trigger update, whose swept test needs the shapes of the
            // previous step.
            var c = list[i];
            c._prevShape = c._shape;
        }
        foreach (var b in _bodies)
        {
            // An inactive body forgets its written pose, so when it becomes active again the
            // distance it was moved meanwhile gives neither a wake-up nor a huge kinematic
            // velocity.
            if (!b.SceneObject.ActiveInHierarchy) { b._hasWritten = false; continue; }
            // Remembers the pose as the step leaves it. A different pose at the start of the next
            // step means that something outside the simulation moved the body.
            b._writtenPos = b.Transform.Position;
            b._writtenRot = b.Transform.Rotation;
            b._hasWritten = true;
            b._teleported = false;
        }
        // Lets queries right after the step skip the sync. The boxes are then still the enlarged
        // ones, which can only offer more candidates; the exact shape tests decide.
        _shapesDirty = false;
        _syncedEpoch = Transform.PoseEpoch;
    }

    /// <summary>
    /// The box covering the last pose, the current one and, for an awake dynamic body, as far as it
    /// can get in this step. At speed 10 with dt 0.02 and default gravity the linear part is (10 +
    /// 0.196) * 0.02 = 0.204. Spin adds the angular speed times dt times half the box diagonal, and
    /// the margin comes on top.
    /// </summary>
    private Aabb BroadBox(Collider c, float dt)
    {
        var box = Aabb.Union(c._prevShape.Bounds, c._shape.Bounds);
        if (c._body is { } b && !b._kinematic && !b._sleeping)
        {
            float reach = (b._velocity.Length() + Gravity.Length() * dt) * dt
                + b._angularVelocity.Length() * dt * (c._shape.Bounds.Max - c._shape.Bounds.Min).Length() * 0.5f;
            return box.Expanded(reach + BroadMargin);
        }
        return box.Expanded(BroadMargin);
    }

    /// <summary>
    /// Looks the owning body up afresh each step, so reparenting needs no notification. A body that
    /// is not registered, or belongs to another world, counts as none, which makes the collider
    /// static.
    /// </summary>
    private void ResolveBodies()
    {
        foreach (var b in _bodies) b._colliders.Clear();
        foreach (var c in _colliders)
        {
            var rb = c.SceneObject.GetComponentInParent<Rigidbody>(true);
            if (rb is not null && (rb._slot < 0 || rb._world != this)) rb = null;
            c._body = rb;
            rb?._colliders.Add(c);
        }
    }

    /// <summary>
    /// Applies requested moves to the transforms, then compares each pose with the one the last
    /// step left, to find bodies moved from outside.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        foreach (var b in _bodies)
        {
            if (!b.SceneObject.ActiveInHierarchy) continue;
            var t = b.Transform;
            if (b._movePosition is { } mp) { t.Position = mp; b._movePosition = null; }
            if (b._moveRotation is { } mr) { t.Rotation = mr; b._moveRotation = null; }
            var p = t.Position;
            var r = t.Rotation;
            bool external = !b._hasWritten || p != b._writtenPos || r != b._writtenRot;
            // Dropping the previous shapes makes a teleport a fresh start: the colliders are not
            // swept through what lies between the two places.
            if (b._teleported)
                foreach (var c in b._colliders) c._hasPrev = false;
            if (b._kinematic)
            {
                // A kinematic body's velocity is derived from its displacement: 0.1 units in a
                // step of 0.02 s gives 5 units per second. After a teleport or without a known
                // last pose it is zero, since the jump was not motion.
                b._kinematicVelocity = b._hasWritten && !b._teleported ? (p - b._writtenPos) / dt : Vector3.Zero;
                b._sleeping = false;
            }
            else if (external && b._hasWritten) b.WakeUp();
            b._pos = p;
            b._rot = r;
        }
    }

    private static bool IsAwakeDynamic(Rigidbody? b) => b is not null && !b._kinematic && !b._sleeping;

    /// <summary>
    /// Whether two colliders could produce a solid contact. Colliders of one body never do; two
    /// without a body pass the body checks, as null does not match the DetectCollisions pattern.
    /// </summary>
    private bool ContactCandidate(Collider a, Collider b)
    {
        if (a == b || b.IsTrigger || a.IsTrigger) return false;
        if (a._body is not null && a._body == b._body) return false;
        if (b._body is { DetectCollisions: false } || a._body is { DetectCollisions: false }) return false;
        return MayInteract(a, b);
    }

    /// <summary>Wakes resting bodies that something moving comes near.</summary>
    private void WakeSleepers()
    {
        foreach (var b in _bodies)
        {
            if (!b._sleeping || b._kinematic || !b.SceneObject.ActiveInHierarchy) continue;
            bool wake = false;
            foreach (var c in b._colliders)
            {
                if (c.IsTrigger) continue;
                _query.Clear();
                _tree.Query(_boxes[c._slot], _boxes, _query);
                foreach (int s in _query)
                {
                    var o = _colliders[s];
                    // An awake dynamic neighbour counts once it reaches a sleep speed, or if it
                    // has not finished a step yet and so may only just have been placed. Static,
                    // kinematic and sleeping neighbours count only if their shape moved since the
                    // last step.
                    if (!ContactCandidate(c, o)) continue;
                    // a neighbour that is itself settling (below the sleep speeds) does not count
                    bool moving = IsAwakeDynamic(o._body)
                        ? o._body!._velocity.Length() >= SleepLinear || o._body._angularVelocity.Length() >= SleepAngular || o._body._hasWritten == false
                        : o._moved;
                    if (moving) { wake = true; break; }
                }
                if (wake) break;
            }
            if (wake) b.WakeUp();
        }
    }

    // ================================================================== triggers

    private void UpdateTriggers()
    {
        int stamp = _stamp;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsTrigger) continue;
            _query.Clear();
            _tree.Query(_boxes[i], _boxes, _query);
            foreach (int s in _query)
            {
                var c = list[s];
                if (c == t) continue;
                // Two triggers find each other twice. Only the one with the lower index goes on,
                // so the pair gives one event rather than two.
                if (c.IsTrigger && s < i) continue; // the other trigger handles the pair
                if (t._body is not null && t._body == c._body) continue;
                if (!MayInteract(t, c)) continue;
                long key = PairKey(t, c);
                _pairs.TryGetValue(key, out var pair);
                bool was = pair is { Touching: true };
                // Two colliders without bodies that have not moved are not tested, which spares
                // static scenery. A pair already touching always is, since otherwise it would go
                // unstamped and be ended below.
                bool eligible = was || t._body is not null || c._body is not null || t is CharacterController || c is CharacterController
                                || t._moved || c._moved;
                if (!eligible) continue;
                bool touching = Geo.Overlap(t._shape, c._shape);
                if (touching)
                {
                    if (!was)
                    {
                        pair = new Pair(key, t, c, true) { Touching = true };
                        _pairs[key] = pair;
                        _events.Add(new PhysicsEvent(EventKind.TriggerEnter, t, c, null));
                    }
                    pair!.Seen = stamp;
                }
                else if (was)
                {
                    _pairs.Remove(key);
                    _events.Add(new PhysicsEvent(EventKind.TriggerExit, t, c, null));
                }
                else if ((t._moved || c._moved) && SweptOverlap(t, c))
                {
                    // went right through within one step
                    _events.Add(new PhysicsEvent(EventKind.TriggerEnter, t, c, null));
                    _events.Add(new PhysicsEvent(EventKind.TriggerExit, t, c, null));
                }
            }
        }
        // trigger pairs whose boxes no longer meet
        _scratchPairs.Clear();
        // This also ends pairs the loop skipped, for instance because their layers are now ignored
        // or they now belong to the same body.
        foreach (var p in _pairs.Values)
            if (p.IsTrigger && p.Seen != stamp) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs)
        {
            _pairs.Remove(p.Key);
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, null));
        }
    }

    /// <summary>Tests the poses between the previous and the current one, spaced finer than the shapes are thin.</summary>
    private static bool SweptOverlap(Collider a, Collider b)
    {
        ref readonly var a0 = ref a._prevShape; ref readonly var a1 = ref a._shape;
        ref readonly var b0 = ref b._prevShape; ref readonly var b1 = ref b._shape;
        float travel = Vector3.Distance(a0.Center, a1.Center) + Vector3.Distance(b0.Center, b1.Center);
        float spacing = MathF.Max(0.5f * (a1.MinWidth + b1.MinWidth), 0.005f);
        // The number of intervals along the path. With widths of 0.4 each the spacing is 0.4, so a
        // travel of 1.0 gives ceil(2.5) = 3 and tests at 1/3 and 2/3. The end pose is left out, as
        // the caller has already tested it. The cap of 256 bounds the cost, so very long jumps are
        // sampled more coarsely. Rotation does not add to the travel.
        int k = (int)MathF.Min(MathF.Ceiling(travel / spacing), 256f);
        for (int i = 1; i < k; i++)
        {
            float s = (float)i / k;
            var sa = a._moved ? a0.MovedTo(Vector3.Lerp(a0.Center, a1.Center, s), Quaternion.Slerp(a0.Rotation, a1.Rotation, s)) : a1;
            var sb = b._moved ? b0.MovedTo(Vector3.Lerp(b0.Center, b1.Center, s), Quaternion.Slerp(b0.Rotation, b1.Rotation, s)) : b1;
            if (Geo.Overlap(sa, sb)) return true;
        }
        return false;
    }

    // ================================================================== collisions

    private readonly Dictionary<long, TouchRecord?> _touched = new();

    private void RecordTouch(Collider a, Collider b, in Manifold m, Vector3 relVel)
    {
        long key = PairKey(a, b);
        // The first touch of a pair in a step wins, so the enter event reports the contact as it
        // was at impact and later touches add nothing.
        if (_touched.ContainsKey(key)) return;
        if (_pairs.TryGetValue(key, out var known) && !known.IsTrigger)
        {
            _touched[key] = null; // still touching: nothing to report
            return;
        }
        // Copies the points and depths into arrays because the event is delivered only after the
        // step, and a collision may be read by behaviours then.
        var pts = new Vector3[m.Count];
        var depths = new float[m.Count];
        for (int i = 0; i < m.Count; i++) { pts[i] = m.Point(i); depths[i] = m.Depth(i); }
        _touched[key] = new TouchRecord(a, b, m.Normal, pts, depths, relVel);
    }

    /// <summary>
    /// Turns the recorded touches into pairs and events: known pairs are stamped, new ones are
    /// stored with an enter, and unstamped ones end with an exit unless they are at rest.
    /// </summary>
    private void UpdateCollisionPairs()
    {
        int stamp = _stamp;
        foreach (var (key, rec) in _touched)
        {
            if (_pairs.TryGetValue(key, out var pair) && !pair.IsTrigger)
            {
                pair.Seen = stamp;
                continue;
            }
            if (rec is null) continue;
            pair = new Pair(key, rec.A, rec.B, false) { Touching = true, Seen = stamp };
            _pairs[key] = pair;
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, rec.A, rec.B, rec));
        }
        _touched.Clear();
        _scratchPairs.Clear();
        foreach (var p in _pairs.Values)
        {
            if (p.IsTrigger || p.Seen == stamp) continue;
            // bodies at rest keep their contacts
            bool resting = (p.A._body is { _sleeping: true } || p.B._body is { _sleeping: true })
                           && !IsAwakeDynamic(p.A._body) && !IsAwakeDynamic(p.B._body)
                           && p.A._slot >= 0 && p.B._slot >= 0;
            if (resting) { p.Seen = stamp; continue; }
            _scratchPairs.Add(p);
        }
        foreach (var p in _scratchPairs)
        {
            _pairs.Remove(p.Key);
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, p.A, p.B, null));
        }
    }

    // ================================================================== callbacks

    /// <summary>Calls the trigger and collision steps of the behaviours involved in this step's contacts.</summary>
    internal void DispatchCallbacks()
    {
        if (_events.Count == 0) return;
        // Works on a copy and empties the queue first, so events caused by a callback, such as
        // removing a collider, wait for the next dispatch rather than disturbing this loop.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            // Each side gets its own view of the event, A first. The last argument says whether
            // the normal and the relative velocity have to be turned round.
            Deliver(e, e.A, e.B, false);
            Deliver(e, e.B, e.A, true);
        }
    }

    /// <summary>
    /// Tells the collider's own object, then the object of its rigid body if that is a different
    /// one, so a script on the body hears of contacts made by child colliders.
    /// </summary>
    private static void Deliver(in PhysicsEvent e, Collider self, Collider other, bool flip)
    {
        var owner = self._owner;
        if (owner is null || owner.IsDestroyed) return;
        Collision? collision = null;
        if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
            collision = MakeCollision(e, self, other, flip);
        DeliverTo(owner, e.Kind, other, collision);
        var body = self.AttachedRigidbody;
        if (body is not null && body.SceneObject != owner) DeliverTo(body.SceneObject, e.Kind, other, collision);
    }

    private static Collision MakeCollision(in PhysicsEvent e, Collider self, Collider other, bool flip)
    {
        // Exit events have no touch record, so their collision has no contacts and a zero
        // velocity.
        if (e.Touch is not { } rec) return new Collision(other, self, Vector3.Zero, []);
        // the record's normal points from B to A; the receiver wants it pointing towards itself
        var n = flip ? -rec.Normal : rec.Normal;
        var contacts = new ContactPoint[rec.Points.Length];
        // Depth is negated on the way: an overlap of 0.01 is passed on as -0.01.
        for (int i = 0; i < contacts.Length; i++) contacts[i] = new ContactPoint(rec.Points[i], n, -rec.Depths[i], self, other);
        var rel = flip ? -rec.RelativeVelocity : rec.RelativeVelocity;
        return new Collision(other, self, rel, contacts);
    }

    private static void DeliverTo(SceneObject so, EventKind kind, Collider other, Collision? collision)
    {
        if (so.IsDestroyed) return;
        // A copy, since a callback may add or remove components. The _callable test runs just
        // before each call, so it sees what earlier callbacks changed. An exception is logged and
        // the remaining behaviours are still called.
        var comps = so._components.ToArray();
        foreach (var comp in comps)
        {
            if (comp is not Behaviour b || !b._callable) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEntered(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExited(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEntered(collision!); break;
                    case EventKind.CollisionExit: b.OnCollisionExited(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b);
            }
        }
    }

    // ================================================================== queries

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareCast(origin, ref direction, maxDistance)) return false;
        EnsureSynced();
        var v = new RayVisitor(this, origin, direction, layerMask, HitsTriggers(triggers), 0f, false);
        // The visitor is a struct that gathers its result in its own fields, so it has to go in by
        // ref; a copy would lose the hit.
        _tree.Raycast(origin, direction, maxDistance, 0f, _boxes, ref v);
        if (v.Best is null) return false;
        hit = v.Hit;
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        if (!PrepareCast(origin, ref direction, maxDistance)) return [];
        EnsureSynced();
        var v = new RayVisitor(this, origin, direction, layerMask, HitsTriggers(triggers), 0f, true);
        _tree.Raycast(origin, direction, maxDistance, 0f, _boxes, ref v);
        if (v.All is null) return [];
        // The tree visits colliders in no useful order, so the hits are sorted nearest first here.
        v.All.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return v.All.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        hit = default;
        // The negated comparison refuses a NaN radius as well as a negative one. A radius of 0 is
        // allowed and is treated as a plain ray by the visitor.
        if (!PrepareCast(origin, ref direction, maxDistance) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        EnsureSynced();
        var v = new RayVisitor(this, origin, direction, layerMask, HitsTriggers(triggers), radius, false);
        _tree.Raycast(origin, direction, maxDistance, radius, _boxes, ref v);
        if (v.Best is null) return false;
        hit = v.Hit;
        return true;
    }

    internal Collider[] Overlap(WorldShape shape, int layerMask, TriggerInteraction triggers)
    {
        // A single NaN or infinite component makes the whole sum non-finite, so one test covers
        // all three.
        if (!float.IsFinite(shape.Center.X + shape.Center.Y + shape.Center.Z)) return [];
        EnsureSynced();
        bool hitTriggers = HitsTriggers(triggers);
        _query.Clear();
        _tree.Query(shape.Bounds, _boxes, _query);
        var result = new List<Collider>();
        foreach (int s in _query)
        {
            var c = _colliders[s];
            if (c.IsTrigger && !hitTriggers) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Geo.Overlap(shape, c._shape)) result.Add(c);
        }
        // Sorting by slot makes the order independent of the shape of the tree.
        result.Sort((x, y) => x._slot.CompareTo(y._slot));
        return result.ToArray();
    }

    /// <summary>
    /// Checks the input and normalises the direction in place, so distances are in world units
    /// whatever its length: (0, 0, 5) becomes (0, 0, 1). A zero, NaN or infinite direction, or a
    /// negative or NaN distance, means no hit. An infinite distance is allowed.
    /// </summary>
    private static bool PrepareCast(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return maxDistance >= 0f;
    }

    private bool HitsTriggers(TriggerInteraction t) => t == TriggerInteraction.Collide || (t == TriggerInteraction.UseGlobal && QueriesHitTriggers);

    private struct RayVisitor : IRayVisitor
    {
        private readonly PhysicsWorld _w;
        private readonly Vector3 _o, _d;
        private readonly int _mask;
        private readonly bool _triggers, _collectAll;
        private readonly float _radius;
        public Collider? Best;
        public RaycastHit Hit;
        public List<RaycastHit>? All;

        public RayVisitor(PhysicsWorld w, Vector3 o, Vector3 d, int mask, bool triggers, float radius, bool all)
        {
            _w = w; _o = o; _d = d; _mask = mask; _triggers = triggers; _radius = radius; _collectAll = all;
            Best = null; Hit = default; All = null;
        }

        /// <summary>
        /// Filters by trigger and layer before the exact test, then returns the distance limit for
        /// the rest of the search: unchanged on a miss, the hit distance on a hit.
        /// </summary>
        public float Visit(int item, float best)
        {
            var c = _w._colliders[item];
            if (c.IsTrigger && !_triggers) return best;
            if ((_mask & (1 << c.SceneObject.Layer)) == 0) return best;
            float t; Vector3 n, p;
            if (_radius > 0f)
            {
                if (!Geo.SphereCast(c._shape, _o, _radius, _d, best, out t, out n, out p)) return best;
            }
            else
            {
                if (!Geo.Raycast(c._shape, _o, _d, best, out t, out n)) return best;
                p = _o + _d * t;
            }
            var hit = new RaycastHit(p, n, t, c);
            if (_collectAll)
            {
                (All ??= new List<RaycastHit>()).Add(hit);
                // Leaves the limit as it was, since shortening it would lose the hits further
                // away.
                return best;
            }
            // Equal distances go to the lower slot, so the result does not depend on the order of
            // visits.
            if (Best is null || t < Hit.Distance || (t == Hit.Distance && c._slot < Best._slot))
            {
                Best = c;
                Hit = hit;
            }
            return t;
        }
    }

    // ================================================================== character controllers

    /// <summary>Gap a swept move keeps to what it meets, so that the next move starts free of it.</summary>
    private const float CharacterGap = 0.002f;

    /// <summary>Most surfaces one move slides along before the rest of it is dropped.</summary>
    private const int CharacterSlides = 6;

    /// <summary>
    /// Kept apart from _query, which the contact test of the same character move uses.
    /// </summary>
    private readonly List<int> _sweepQuery = new();

    /// <summary>
    /// Moves a character: pushes it out of what it starts in, then sweeps its capsule along the
    /// whole motion, stops at the first surface it meets and slides the rest of the motion along
    /// it (standing on walkable ground stops the sinking and keeps the walking), as often as the
    /// motion meets further surfaces. However long the move, nothing is passed through.
    /// </summary>
    internal Vector3 MoveCharacter(CharacterController cc, Vector3 start, Vector3 motion, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        EnsureSynced();
        var baseShape = cc.ShapeAt(Vector3.Zero, 0f);
        // Compared with a normal's Y to tell ground from wall. A limit of 45 degrees gives 0.707,
        // so a surface tilted 30 degrees, with a Y of 0.866, is ground and one tilted 60 degrees,
        // with 0.5, is not.
        float cosSlope = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 90f) * MathEx.Deg2Rad);

        var offset = Vector3.Zero;
        Depenetrate(cc, baseShape, cosSlope, ref offset, ref flags);

        var remaining = motion;
        for (int slide = 0; slide < CharacterSlides; slide++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!SweepCharacter(cc, baseShape.MovedTo(baseShape.Center + offset, Quaternion.Identity), dir, len, out float dist, out var normal))
            {
                offset += remaining;
                break;
            }
            // Stops short by the gap but does not go backwards. A move of 1 that meets a wall at
            // 0.5 covers 0.498 and leaves 0.502 to slide.
            float moved = MathF.Max(0f, dist - CharacterGap);
            offset += dir * moved;
            var rest = dir * (len - moved);

            // The extra floor of 0.05 matters only for slope limits close to 90 degrees, where the
            // cosine comes near zero and upright walls would pass as ground.
            bool walkable = normal.Y >= cosSlope && normal.Y > 0.05f;
            if (normal.Y >= cosSlope) flags |= CollisionFlags.Below;
            else if (normal.Y <= -cosSlope) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            if (walkable)
            {
                // standing: stop sinking, keep walking (up the slope when the walk runs into it)
                if (rest.Y < 0f) rest.Y = 0f;
                float into = Vector3.Dot(rest, normal);
                if (into < 0f) rest -= normal * into;
            }
            else
            {
                float into = Vector3.Dot(rest, normal);
                if (into < 0f) rest -= normal * into;
                // a surface too steep to stand on is a wall for the walk: it is not climbed
                if (normal.Y > 0f && rest.Y > MathF.Max(0f, motion.Y))
                {
                    var side = new Vector3(normal.X, 0f, normal.Z);
                    float sideLength = side.Length();
                    rest = new Vector3(rest.X, MathF.Max(0f, motion.Y), rest.Z);
                    if (sideLength > 1e-6f)
                    {
                        side /= sideLength;
                        float towards = Vector3.Dot(rest, side);
                        if (towards < 0f) rest -= side * towards;
                    }
                }
            }
            remaining = rest;
        }

        // the capsule is swept as a row of spheres; what slips in between them is pushed out here
        Depenetrate(cc, baseShape, cosSlope, ref offset, ref flags);

        // Standing still or walking level may meet no surface, so a slightly thicker capsule looks
        // for walkable ground within the skin width. It only sets the flag and does not move the
        // character. Upward motion skips it, so a jump does not report ground at once.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f)
        {
            var probe = WorldShape.Make(ShapeKind.Capsule, baseShape.Center + offset, Quaternion.Identity, default,
                baseShape.Radius + cc.SkinWidth + 0.001f, baseShape.HalfSegment, 1);
            if (DeepestCharacterContact(cc, probe, out _, out _, cosSlope)) flags |= CollisionFlags.Below;
        }
        return start + offset;
    }

    /// <summary>Pushes the capsule out of what it overlaps; walkable ground lifts it straight up.</summary>
    private void Depenetrate(CharacterController cc, in WorldShape baseShape, float cosSlope, ref Vector3 offset, ref CollisionFlags flags)
    {
        // Each round resolves only the deepest contact and looks again, since leaving one surface
        // may push into another. Four rounds bound the work in places too tight to get free of.
        for (int iter = 0; iter < 4; iter++)
        {
            var shape = baseShape.MovedTo(baseShape.Center + offset, Quaternion.Identity);
            if (!DeepestCharacterContact(cc, shape, out var normal, out float depth)) break;
            if (normal.Y >= cosSlope && normal.Y > 0.05f)
            {
                // walkable ground lifts the walker straight up, so standing on a slope does not slide it down
                offset.Y += MathF.Min((depth + 1e-4f) / normal.Y, 4f * (depth + 1e-4f));
            }
            else offset += normal * (depth + 1e-4f);
            if (normal.Y >= cosSlope) flags |= CollisionFlags.Below;
            else if (normal.Y <= -cosSlope) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
        }
    }

    /// <summary>
    /// Sweeps the upright capsule along the unit direction up to <paramref name="maxDistance"/>: the
    /// nearest surface it meets, with the normal pointing back at the capsule. A surface the capsule
    /// already touches counts at distance 0 when the motion goes into it and not at all when it leaves it.
    /// </summary>
    private bool SweepCharacter(CharacterController cc, in WorldShape capsule, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        // The minimum radius keeps the sphere count below finite for a capsule of no thickness.
        float r = MathF.Max(capsule.Radius, 0.01f);
        var from = capsule.Bounds;
        var to = capsule.MovedTo(capsule.Center + dir * maxDistance, Quaternion.Identity).Bounds;
        var swept = Aabb.Union(from, to).Expanded(CharacterGap + 0.01f);

        // spheres half a radius apart along the core segment cover the capsule to within 3 % of its radius
        var p0 = capsule.P0;
        var p1 = capsule.P1;
        // With radius 0.5 and a core segment of length 1 the spacing is 0.25, which gives 4
        // intervals and 5 spheres, one on each end.
        int spheres = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p0, p1) / (0.5f * r))) + 1;

        _sweepQuery.Clear();
        _tree.Query(swept, _boxes, _sweepQuery);
        bool found = false;
        foreach (int s in _sweepQuery)
        {
            var c = _colliders[s];
            if (!Blocks(cc, c)) continue;
            for (int k = 0; k < spheres; k++)
            {
                var centre = spheres == 1 ? p0 : Vector3.Lerp(p0, p1, k / (float)(spheres - 1));
                // The best distance so far is passed as the limit, so later spheres and shapes
                // look only for something nearer.
                if (!SweepSphere(c._shape, centre, r, dir, distance, out float t, out var n)) continue;
                if (!found || t < distance)
                {
                    found = true;
                    distance = t;
                    normal = n;
                }
            }
        }
        return found;
    }

    /// <summary>One sphere of the swept capsule against one shape (see <see cref="SweepCharacter"/>).</summary>
    private static bool SweepSphere(in WorldShape shape, Vector3 centre, float r, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        // touching or overlapping at the start: a hit at once when moving in, none when moving out
        Vector3 closest = shape.Kind switch
        {
            ShapeKind.Box => shape.ClosestOnBox(centre),
            _ => Geo.ClosestOnSegment(centre, shape.P0, shape.P1, out _),
        };
        // A box is measured from its surface, the other shapes from their core segment, so their
        // own radius is added to the sphere's.
        float reach = r + (shape.Kind == ShapeKind.Box ? 0f : shape.Radius);
        var away = centre - closest;
        float gap = away.Length();
        if (gap <= reach + 1e-4f)
        {
            t = 0f;
            // Normally the normal points from the closest point to the sphere's centre. With the
            // centre inside a box, or exactly on a core segment, there is no such direction, so
            // the nearest box face or straight up stands in for it.
            normal = gap > 1e-6f ? away / gap : shape.Kind == ShapeKind.Box ? BoxExitNormal(shape, centre) : Vector3.UnitY;
            // The small threshold lets motion parallel to a touched surface pass. Without it a
            // walker resting on the floor could be stopped by that floor.
            return Vector3.Dot(dir, normal) < -1e-4f;
        }
        return Geo.SphereCast(shape, centre, r, dir, maxDistance, out t, out normal, out _);
    }

    /// <summary>The outward normal of the box face nearest to a point inside it.</summary>
    private static Vector3 BoxExitNormal(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var h = box.Half;
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        // Measures the depth below each pair of faces and takes the smallest; ties prefer Y, then
        // X. With half sizes of 1 and the local point (0.2, -0.7, 0.5) the depths are 0.8, 0.3 and
        // 0.5, so the result is the negative Y axis.
        if (dy <= dx && dy <= dz) return box.AxisY * (l.Y < 0f ? -1f : 1f);
        if (dx <= dz) return box.AxisX * (l.X < 0f ? -1f : 1f);
        return box.AxisZ * (l.Z < 0f ? -1f : 1f);
    }

    /// <summary>
    /// Finds the blocking collider with the deepest overlap and gives its normal and depth.
    /// Contacts whose normal has a Y below minNormalY are skipped, so the ground probe is not
    /// misled by a deeper wall; the default lets all through.
    /// </summary>
    private bool DeepestCharacterContact(CharacterController cc, in WorldShape shape, out Vector3 normal, out float depth, float minNormalY = float.NegativeInfinity)
    {
        normal = default;
        depth = 0f;
        bool found = false;
        _query.Clear();
        _tree.Query(shape.Bounds, _boxes, _query);
        foreach (int s in _query)
        {
            var c = _colliders[s];
            if (!Blocks(cc, c)) continue;
            if (!Geo.Contact(shape, c._shape, out var m)) continue;
            if (m.Normal.Y < minNormalY) continue;
            float d = m.MaxDepth;
            if (!found || d > depth) { found = true; depth = d; normal = m.Normal; }
        }
        return found;
    }

    // ================================================================== types

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>
    /// A class rather than a struct, so that Seen can be stamped through a reference taken from the
    /// dictionary.
    /// </summary>
    private sealed class Pair(long key, Collider a, Collider b, bool trigger)
    {
        public readonly long Key = key;
        public readonly Collider A = a, B = b;
        public readonly bool IsTrigger = trigger;
        public bool Touching;
        public int Seen;
    }

    /// <summary>
    /// Contact data kept from the step until delivery. The normal points from B to A, and Points
    /// and Depths have equal lengths and matching indices.
    /// </summary>
    private sealed record TouchRecord(Collider A, Collider B, Vector3 Normal, Vector3[] Points, float[] Depths, Vector3 RelativeVelocity);

    /// <summary>
    /// Touch is set only for CollisionEnter; the other kinds carry null.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, TouchRecord? Touch);
}
