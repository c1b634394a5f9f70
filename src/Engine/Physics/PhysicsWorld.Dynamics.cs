/*
 * Advances every awake, non-kinematic body by one time step. SimulateDynamics copies each such
 * body into a BodyState through MassProperties and gathers candidate pairs once. Each sub-step
 * then updates velocities, moves the shapes with PlaceShapes, lets Narrowphase turn overlaps into
 * solver points, runs SolveVelocities over them and only then moves the bodies. Results go back to
 * the rigidbodies and transforms after the last sub-step. The buffers _dyn, _contactPairs and
 * _points are reused between steps, and the indices linking them hold only within one step.
 */
using System.Numerics;

namespace Engine;

// Dynamic bodies: gravity, contacts against static, kinematic and other dynamic colliders, solved
// with sequential impulses (normal and friction) after a linear push out of overlaps. Fast bodies
// make the step split into sub-steps, so nothing moves more than about a third of its thinnest
// width at once.
public sealed partial class PhysicsWorld
{
    private struct BodyState
    {
        public Rigidbody Rb;
        /// <summary>
        /// Com is in world space and LocalCom in the body's frame. InvI is the diagonal of the
        /// inverse inertia along the body's own axes, zero when rotation is frozen.
        /// </summary>
        public Vector3 V, W, Com, LocalCom, InvI;
        public Quaternion Rot;
        public float InvMass;
        /// <summary>
        /// MinWidth is a divisor when sub-steps are counted, so it is kept at 0.01 or more.
        /// HalfDiagonal turns angular speed into a bound on how fast the surface moves.
        /// </summary>
        public float MinWidth, HalfDiagonal;
    }

    /// <summary>
    /// Ia and Ib index _dyn. Ib is -1 when B has no entry there, and B then takes no impulse, as if
    /// its mass were infinite.
    /// </summary>
    private readonly record struct ContactPair(Collider A, Collider B, int Ia, int Ib);

    private struct SolverPoint
    {
        public int A, B;
        /// <summary>
        /// N points from B towards A, so a positive normal impulse pushes A along +N. Vb is read
        /// only when B is -1.
        /// </summary>
        public Vector3 N, T1, T2, Vb;
        // angular parts: r × direction, and the inverse inertia applied to it, for both bodies
        public Vector3 AnA, At1A, At2A, InA, It1A, It2A;
        public Vector3 AnB, At1B, At2B, InB, It1B, It2B;
        /// <summary>
        /// The masses are inverted sums of both bodies' response along a direction. The Acc fields
        /// total the impulse over all passes of a sub-step, and Bias is the separating speed that a
        /// bounce aims for.
        /// </summary>
        public float MassN, MassT1, MassT2, AccN, AccT1, AccT2, Friction, Bias;
    }

    private BodyState[] _dyn = new BodyState[16];
    private int _dynCount;
    private readonly List<ContactPair> _contactPairs = new();
    private SolverPoint[] _points = new SolverPoint[64];
    private int _pointCount;

    private void SimulateDynamics(float dt)
    {
        _dynCount = 0;
        foreach (var b in _bodies)
        {
            // Reset before the skip below, so a body left out of this step cannot keep an index
            // from an earlier one.
            b._dynIndex = -1;
            if (b._kinematic || b._sleeping || !b.SceneObject.ActiveInHierarchy) continue;
            if (_dynCount == _dyn.Length) Array.Resize(ref _dyn, _dynCount * 2);
            b._dynIndex = _dynCount;
            _dyn[_dynCount++] = MassProperties(b);
        }
        if (_dynCount == 0)
        {
            // Forces last for one step even when nothing is simulated; otherwise they would pile
            // up until a body wakes.
            foreach (var b in _bodies) { b._force = b._torque = Vector3.Zero; }
            return;
        }

        // contact candidates, each pair once
        _contactPairs.Clear();
        for (int i = 0; i < _dynCount; i++)
        {
            var rb = _dyn[i].Rb;
            if (!rb.DetectCollisions) continue;
            foreach (var a in rb._colliders)
            {
                if (a.IsTrigger) continue;
                _query.Clear();
                _tree.Query(_boxes[a._slot], _boxes, _query);
                foreach (int s in _query)
                {
                    var b = _colliders[s];
                    if (!ContactCandidate(a, b)) continue;
                    int ib = b._body is { } ob && ob._dynIndex >= 0 ? ob._dynIndex : -1;
                    // Two simulated bodies find each other from both sides. With slots 3 and 7,
                    // the pair is kept when a has slot 3 and dropped when a has slot 7.
                    if (ib >= 0 && b._slot < a._slot) continue;
                    _contactPairs.Add(new ContactPair(a, b, i, ib));
                }
            }
        }

        float ratio = 0f;
        for (int i = 0; i < _dynCount; i++)
        {
            ref var s = ref _dyn[i];
            // Upper bound on how far any part moves in the whole step: the centre's path plus the
            // arc at the half diagonal.
            float travel = s.V.Length() * dt + s.W.Length() * dt * s.HalfDiagonal;
            ratio = MathF.Max(ratio, travel / (0.35f * s.MinWidth));
        }
        // A travel of 1 with a MinWidth of 0.5 gives 1 / 0.175 = 5.7, so 6 sub-steps, unless
        // MaxSubSteps is lower. The most demanding body sets the count for all.
        int steps = (int)Math.Clamp(MathF.Ceiling(ratio), 1f, MaxSubSteps);
        float h = dt / steps;
        var gravity = Gravity;

        for (int sub = 0; sub < steps; sub++)
        {
            for (int i = 0; i < _dynCount; i++)
            {
                ref var s = ref _dyn[i];
                var rb = s.Rb;
                if (rb.UseGravity) s.V += gravity * h;
                s.V += rb._force * (s.InvMass * h);
                s.W += ApplyInvInertia(s, rb._torque) * h;
                // Dividing keeps the factor between 0 and 1 for any positive drag. Drag 100 with h
                // 0.02 gives 1/3, where 1 - drag * h would give -1 and reverse the motion.
                if (rb.Drag > 0f) s.V *= 1f / (1f + rb.Drag * h);
                if (rb.AngularDrag > 0f) s.W *= 1f / (1f + rb.AngularDrag * h);
                float wl = s.W.Length();
                if (wl > rb.MaxAngularVelocity && wl > 0f) s.W *= rb.MaxAngularVelocity / wl;
                // Narrowphase reads the shapes, so they must first follow the centre and rotation
                // left by the previous sub-step.
                PlaceShapes(s);
            }
            Narrowphase();
            // An impulse at one point disturbs the others, so repeated passes are needed to bring
            // them towards agreement.
            for (int it = 0; it < VelocityIterations; it++) SolveVelocities();
            for (int i = 0; i < _dynCount; i++)
            {
                ref var s = ref _dyn[i];
                // Positions move with the solved velocities, so motion into a contact is already
                // removed.
                s.Com += s.V * h;
                if (s.W != Vector3.Zero)
                {
                    var q = new Quaternion(s.W, 0f) * s.Rot;
                    // Adds half of spin times rotation, scaled by h. This first-order step
                    // lengthens the quaternion, hence the normalization.
                    s.Rot = Quaternion.Normalize(new Quaternion(s.Rot.X + q.X * 0.5f * h, s.Rot.Y + q.Y * 0.5f * h, s.Rot.Z + q.Z * 0.5f * h, s.Rot.W + q.W * 0.5f * h));
                }
            }
        }

        for (int i = 0; i < _dynCount; i++)
        {
            ref var s = ref _dyn[i];
            var rb = s.Rb;
            // The simulation moves the centre of mass, so the body's origin has to be derived from
            // it. With no rotation, Com (0,5,0) and LocalCom (0,1,0) give (0,4,0).
            var pos = s.Com - Vector3.Transform(s.LocalCom, s.Rot);
            var t = rb.Transform;
            if (!rb.FreezeRotation) t.Rotation = s.Rot;
            t.Position = pos;
            // the shapes as the transforms will give them, so a body at rest does not look moved
            foreach (var c in rb._colliders) c._shape = c.ComputeShape();
            rb._velocity = s.V;
            rb._angularVelocity = rb.FreezeRotation ? Vector3.Zero : s.W;
            // Both speeds must stay under their limits for SleepTime in a row; one faster step
            // restarts the timer.
            if (s.V.Length() < SleepLinear && s.W.Length() < SleepAngular)
            {
                rb._sleepTimer += dt;
                if (rb._sleepTimer >= SleepTime)
                {
                    rb.Sleep();
                }
            }
            else rb._sleepTimer = 0f;
        }
        // Cleared only after the last sub-step, since each one applies the same force for its
        // share h of dt.
        foreach (var b in _bodies) { b._force = b._torque = Vector3.Zero; }
    }

    /// <summary>
    /// Builds the solver's copy of a body from its current pose and shapes. It also stores each
    /// collider's pose relative to the body, which PlaceShapes needs, and the body's _localCom.
    /// </summary>
    private static BodyState MassProperties(Rigidbody rb)
    {
        var s = new BodyState { Rb = rb, V = rb._velocity, W = rb.FreezeRotation ? Vector3.Zero : rb._angularVelocity, Rot = rb._rot, InvMass = 1f / rb.Mass };
        var inv = Quaternion.Conjugate(rb._rot);
        Vector3 comSum = Vector3.Zero;
        float weight = 0f;
        bool any = false;
        Aabb local = default;
        float minWidth = float.PositiveInfinity;
        int solid = 0;
        Collider? single = null;
        foreach (var c in rb._colliders)
        {
            // Done before the trigger test because PlaceShapes moves triggers too, although they
            // add no mass or width.
            c._relCenter = Vector3.Transform(c._shape.Center - rb._pos, inv);
            c._relRot = Quaternion.Normalize(inv * c._shape.Rotation);
            if (c.IsTrigger) continue;
            // Bounds are taken in the body's frame, so the mass properties do not depend on how
            // the body is turned in the world.
            var lb = c._shape.MovedTo(c._relCenter, c._relRot).Bounds;
            var size = lb.Max - lb.Min;
            // Box volume serves as the weight: volumes 1 and 3 at x = 0 and x = 4 put the centre
            // at x = 3. The floor keeps a flat shape from weighing nothing.
            float vol = MathF.Max(size.X * size.Y * size.Z, 1e-9f);
            comSum += c._relCenter * vol;
            weight += vol;
            local = any ? Aabb.Union(local, lb) : lb;
            any = true;
            minWidth = MathF.Min(minWidth, MathF.Max(c._shape.MinWidth, 0.01f));
            solid++;
            single = c;
        }
        s.LocalCom = weight > 0f ? comSum / weight : Vector3.Zero;
        s.Com = rb._pos + Vector3.Transform(s.LocalCom, rb._rot);
        rb._localCom = s.LocalCom;
        float m = rb.Mass;
        Vector3 inertia;
        if (!any)
        {
            // With no solid collider the body is treated as a solid sphere of radius 0.5, so a
            // mass of 2 gives an inertia of 0.2.
            inertia = new Vector3(0.4f * m * 0.25f);
            minWidth = 1f;
            s.HalfDiagonal = 0.5f;
        }
        else if (solid == 1 && single!._shape.Kind == ShapeKind.Sphere)
        {
            float r = single._shape.Radius;
            inertia = new Vector3(0.4f * m * r * r);
            s.HalfDiagonal = r;
        }
        else
        {
            var e = local.Max - local.Min;
            // Solid box formula over the joint bounds: mass 12 and extents (1,2,3) give (13,10,5).
            inertia = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 12f);
            s.HalfDiagonal = e.Length() * 0.5f;
        }
        inertia = Vector3.Max(inertia, new Vector3(1e-6f));
        // Zero inverse inertia means that neither torque nor contact impulses can turn a body with
        // frozen rotation.
        s.InvI = rb.FreezeRotation ? Vector3.Zero : Vector3.One / inertia;
        s.MinWidth = MathF.Max(minWidth, 0.01f);
        return s;
    }

    /// <summary>
    /// Rotates the vector into the body's axes, where the inertia is diagonal, scales it there and
    /// rotates it back.
    /// </summary>
    private static Vector3 ApplyInvInertia(in BodyState s, Vector3 x)
    {
        if (x == Vector3.Zero) return x;
        var l = Vector3.Transform(x, Quaternion.Conjugate(s.Rot));
        return Vector3.Transform(l * s.InvI, s.Rot);
    }

    /// <summary>
    /// Places each shape from its stored relative pose rather than from its last position, so
    /// rounding errors do not add up.
    /// </summary>
    private static void PlaceShapes(in BodyState s)
    {
        var pos = s.Com - Vector3.Transform(s.LocalCom, s.Rot);
        foreach (var c in s.Rb._colliders)
            c._shape = c._shape.MovedTo(pos + Vector3.Transform(c._relCenter, s.Rot), Quaternion.Normalize(s.Rot * c._relRot));
    }

    /// <summary>
    /// Rebuilds all solver points from the current shapes. Impulse totals therefore start at zero
    /// in each sub-step.
    /// </summary>
    private void Narrowphase()
    {
        _pointCount = 0;
        foreach (var pair in _contactPairs)
        {
            if (!Geo.Contact(pair.A._shape, pair.B._shape, out var m)) continue;
            ref var a = ref _dyn[pair.Ia];
            var n = m.Normal;
            float invMb = 0f;
            Vector3 kinVel = Vector3.Zero;
            if (pair.Ib >= 0) invMb = _dyn[pair.Ib].InvMass;
            else if (pair.B._body is { _kinematic: true } kb) kinVel = kb._kinematicVelocity;

            // push out of the overlap, shared by inverse mass
            float corr = MathF.Max(m.MaxDepth - Slop, 0f) * CorrectionRate;
            if (corr > 0f)
            {
                float sum = a.InvMass + invMb;
                a.Com += n * (corr * a.InvMass / sum);
                if (pair.Ib >= 0) _dyn[pair.Ib].Com -= n * (corr * invMb / sum);
            }

            var ma = pair.A.EffectiveMaterial;
            var mb = pair.B.EffectiveMaterial;
            float friction = PhysicsMaterial.Combine(ma.Friction, mb.Friction, ma.FrictionCombine, mb.FrictionCombine);
            float bounce = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);

            for (int i = 0; i < m.Count; i++)
            {
                var p = m.Point(i);
                if (_pointCount == _points.Length) Array.Resize(ref _points, _pointCount * 2);
                ref var sp = ref _points[_pointCount++];
                sp = default;
                sp.A = pair.Ia;
                sp.B = pair.Ib;
                sp.N = n;
                sp.Vb = kinVel;
                var ra = p - a.Com;
                var va = a.V + Vector3.Cross(a.W, ra);
                Vector3 vb = kinVel, rb = default;
                if (pair.Ib >= 0)
                {
                    ref var b = ref _dyn[pair.Ib];
                    rb = p - b.Com;
                    vb = b.V + Vector3.Cross(b.W, rb);
                }
                var rel = va - vb;
                float vn = Vector3.Dot(rel, n);
                // Only an approach faster than 1 bounces: vn = -4 with bounce 0.5 aims for a
                // separating speed of 2. Slower contacts aim for zero, which lets bodies settle.
                sp.Bias = vn < -1f ? -bounce * vn : 0f;
                var tangent = rel - n * vn;
                float tl = tangent.Length();
                // The first tangent follows the sliding direction; when there is almost no
                // sliding, normalizing would be unreliable, so any perpendicular serves.
                sp.T1 = tl > 1e-5f ? tangent / tl : AnyPerpendicular(n);
                sp.T2 = Vector3.Cross(n, sp.T1);
                sp.AnA = Vector3.Cross(ra, n); sp.InA = ApplyInvInertia(a, sp.AnA);
                sp.At1A = Vector3.Cross(ra, sp.T1); sp.It1A = ApplyInvInertia(a, sp.At1A);
                sp.At2A = Vector3.Cross(ra, sp.T2); sp.It2A = ApplyInvInertia(a, sp.At2A);
                // Speed gained along each direction per unit of impulse, from both linear and
                // angular response.
                float kn = a.InvMass + Vector3.Dot(sp.AnA, sp.InA);
                float k1 = a.InvMass + Vector3.Dot(sp.At1A, sp.It1A);
                float k2 = a.InvMass + Vector3.Dot(sp.At2A, sp.It2A);
                if (pair.Ib >= 0)
                {
                    ref var b = ref _dyn[pair.Ib];
                    sp.AnB = Vector3.Cross(rb, n); sp.InB = ApplyInvInertia(b, sp.AnB);
                    sp.At1B = Vector3.Cross(rb, sp.T1); sp.It1B = ApplyInvInertia(b, sp.At1B);
                    sp.At2B = Vector3.Cross(rb, sp.T2); sp.It2B = ApplyInvInertia(b, sp.At2B);
                    kn += b.InvMass + Vector3.Dot(sp.AnB, sp.InB);
                    k1 += b.InvMass + Vector3.Dot(sp.At1B, sp.It1B);
                    k2 += b.InvMass + Vector3.Dot(sp.At2B, sp.It2B);
                }
                sp.MassN = kn > 0f ? 1f / kn : 0f;
                sp.MassT1 = k1 > 0f ? 1f / k1 : 0f;
                sp.MassT2 = k2 > 0f ? 1f / k2 : 0f;
                sp.Friction = friction;
                // Reported once per touching pair in a sub-step, with B's velocity relative to A
                // as it was before solving.
                if (i == 0) RecordTouch(pair.A, pair.B, m, -rel);
            }
        }
    }

    /// <summary>
    /// Crosses a unit normal with an axis it is not close to parallel with, so the result has a
    /// usable length.
    /// </summary>
    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var t = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }

    /// <summary>
    /// One pass over all points, where each point sees the velocities already changed by those
    /// before it.
    /// </summary>
    private void SolveVelocities()
    {
        var dyn = _dyn;
        for (int i = 0; i < _pointCount; i++)
        {
            ref var p = ref _points[i];
            ref var a = ref dyn[p.A];
            if (p.B >= 0)
            {
                ref var b = ref dyn[p.B];
                // normal
                float vn = Vector3.Dot(a.V - b.V, p.N) + Vector3.Dot(a.W, p.AnA) - Vector3.Dot(b.W, p.AnB);
                // The total is clamped, not the increment, so a later pass may take back impulse
                // but contacts never pull. A total of 3 with a change of -5 ends at 0, so l is -3.
                float acc = MathF.Max(p.AccN + p.MassN * (p.Bias - vn), 0f);
                float l = acc - p.AccN;
                p.AccN = acc;
                a.V += p.N * (l * a.InvMass); a.W += p.InA * l;
                b.V -= p.N * (l * b.InvMass); b.W -= p.InB * l;
                // friction, limited by the normal impulse
                float limit = p.Friction * p.AccN;
                var dv = a.V - b.V;
                float v1 = Vector3.Dot(dv, p.T1) + Vector3.Dot(a.W, p.At1A) - Vector3.Dot(b.W, p.At1B);
                float v2 = Vector3.Dot(dv, p.T2) + Vector3.Dot(a.W, p.At2A) - Vector3.Dot(b.W, p.At2B);
                // With friction 0.5 and a normal total of 4, each tangent's total stays within -2
                // and 2.
                float acc1 = Math.Clamp(p.AccT1 - v1 * p.MassT1, -limit, limit);
                float acc2 = Math.Clamp(p.AccT2 - v2 * p.MassT2, -limit, limit);
                float l1 = acc1 - p.AccT1, l2 = acc2 - p.AccT2;
                p.AccT1 = acc1; p.AccT2 = acc2;
                var imp = p.T1 * l1 + p.T2 * l2;
                a.V += imp * a.InvMass; a.W += p.It1A * l1 + p.It2A * l2;
                b.V -= imp * b.InvMass; b.W -= p.It1B * l1 + p.It2B * l2;
            }
            else
            {
                // B is not simulated here, so only A changes. A kinematic B acts through Vb, which
                // lets friction drag A along with it.
                float vn = Vector3.Dot(a.V - p.Vb, p.N) + Vector3.Dot(a.W, p.AnA);
                float acc = MathF.Max(p.AccN + p.MassN * (p.Bias - vn), 0f);
                float l = acc - p.AccN;
                p.AccN = acc;
                a.V += p.N * (l * a.InvMass); a.W += p.InA * l;
                float limit = p.Friction * p.AccN;
                var dv = a.V - p.Vb;
                float v1 = Vector3.Dot(dv, p.T1) + Vector3.Dot(a.W, p.At1A);
                float v2 = Vector3.Dot(dv, p.T2) + Vector3.Dot(a.W, p.At2A);
                float acc1 = Math.Clamp(p.AccT1 - v1 * p.MassT1, -limit, limit);
                float acc2 = Math.Clamp(p.AccT2 - v2 * p.MassT2, -limit, limit);
                float l1 = acc1 - p.AccT1, l2 = acc2 - p.AccT2;
                p.AccT1 = acc1; p.AccT2 = acc2;
                a.V += (p.T1 * l1 + p.T2 * l2) * a.InvMass; a.W += p.It1A * l1 + p.It2A * l2;
            }
        }
    }
}
