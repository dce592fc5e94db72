/*
 * Advances the rigid bodies by one time step and tells components what they touch. Simulate drives
 * it: forces become velocities, contacts and joints are gathered and prepared, repeated impulses
 * correct the velocities, and only then are poses moved and written to the transforms. Contacts
 * name bodies by index into _bodies, so that list must keep its order from gathering until the
 * last solver pass. The pairs found are compared with those of the previous step to queue enter,
 * stay and exit events, which are dispatched last. Pairs that end outside a step wait in
 * _pendingExits until FlushPendingExits sends them.
 */
using System.Numerics;

namespace Tarnwick.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Penetration left uncorrected, so that resting bodies keep a contact instead of being pushed
    /// apart and falling back.
    /// </summary>
    private const float LinearSlop = 0.005f;
    /// <summary>
    /// Share of a position error removed per step, for contacts and joints alike; dividing it by dt
    /// turns the error into a velocity.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Approach speed that must be exceeded before restitution applies, so slow contacts settle
    /// instead of bouncing on.
    /// </summary>
    private const float BounceThreshold = 1f;
    /// <summary>
    /// Seconds a body must stay under its speed thresholds before it may sleep.
    /// </summary>
    private const float SleepDelay = 0.5f;
    /// <summary>
    /// Added to the distance a body travels in a step, so that a body at rest still finds
    /// neighbours just short of touching.
    /// </summary>
    private const float SpeculativeMargin = 0.04f;

    /// <summary>
    /// One contact point. GatherContacts fills in the geometry and friction, PrepareContacts the
    /// arms, masses and targets, and SolveContacts the accumulated impulses.
    /// </summary>
    private struct SolverContact
    {
        public int BodyA, BodyB;       // indices into _bodies; B may be -1 (static)
        public Collider ColliderA, ColliderB;
        public Vector3 RA, RB;
        /// <summary>
        /// Normal points from B towards A: a positive normal impulse pushes A along it and B the
        /// other way.
        /// </summary>
        public Vector3 Normal, Tangent1, Tangent2;
        /// <summary>
        /// Positive when the shapes penetrate, negative when a gap remains.
        /// </summary>
        public float Depth;
        /// <summary>
        /// Effective masses, which turn a wanted velocity change into an impulse; zero means that
        /// the direction cannot be moved.
        /// </summary>
        public float MassN, MassT1, MassT2;
        public float Target;           // desired normal velocity (restitution or speculative gap)
        public float Bias;
        /// <summary>
        /// Impulse totals over the passes of this step. AccN stays at or above zero, and the
        /// tangent totals are clamped to plus or minus friction times AccN.
        /// </summary>
        public float AccN, AccT1, AccT2, AccRoll;
        public float Friction;
        public float Rolling;          // rolling resistance arm in metres (spheres and capsules)
        public Vector3 Point;
        public Vector3 ApproachVelocity; // velocity of B relative to A before the solve
    }

    /// <summary>
    /// What is remembered of a pair from one step to the next. Overlap pairs fill in A and B alone.
    /// </summary>
    private struct PairRecord
    {
        public Collider A, B;
        public Vector3 RelativeVelocity;
        public Vector3 Point, Normal;
        public float Depth;
    }

    /// <summary>
    /// A callback waiting to be sent. Kinds up to 2 go to RaiseTrigger and the higher ones to
    /// RaiseCollision.
    /// </summary>
    private struct PendingEvent
    {
        public byte Kind;          // 0 trigger enter, 1 stay, 2 exit, 3 collision enter, 4 collision exit
        public Collider Receiver;  // the collider whose object (and body) hears it
        public Collider Other;
        public Vector3 RelativeVelocity, Point, Normal;
        public float Depth;
    }

    private SolverContact[] _contacts = new SolverContact[256];
    private int _contactCount;
    // Entries past the count are cleared when a step finds fewer contacts than the last, so no
    // collider of a destroyed object (or of a scene that has been replaced) stays reachable here.
    private int _contactsInUse;
    private readonly List<Joint> _joints = new();
    // Sized for a busy scene, so the first pile of props to land does not grow them in the middle of play.
    private Dictionary<long, PairRecord> _touching = new(128), _touchingNext = new(128);
    /// <summary>
    /// Pairs of the last step and of the one being built, keyed by PairKey. The two tables swap at
    /// the end of each update, so both are reused.
    /// </summary>
    private Dictionary<long, PairRecord> _overlapping = new(128), _overlappingNext = new(128);
    private readonly List<PendingEvent> _events = new(64);
    /// <summary>
    /// Exits from pairs that ended because a collider left or a pair was told to ignore itself,
    /// kept apart from the events of the step.
    /// </summary>
    private readonly List<PendingEvent> _pendingExits = new(16);
    private readonly List<Behaviour> _receivers = new(8);
    /// <summary>
    /// One record reused for every collision callback and emptied afterwards, so a receiver must
    /// copy what it wants to keep.
    /// </summary>
    private readonly Collision _collisionA = new();
    private readonly List<long> _keyScratch = new(16);
    private readonly ShapeContact[] _shapeContacts = new ShapeContact[ContactGeneration.MaxContacts];

    // ------------------------------------------------------------------ mass

    internal static void ComputeMassProperties(Rigidbody b)
    {
        // Results are in the body's local frame: _comLocal, and the inverse of a diagonal inertia.
        // Triggers add nothing to either.
        b._massDirty = false;
        var cols = b._colliders;
        var t = b.Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var pos = t.Position;
        // Centre of mass: volume-weighted centres of the solid colliders.
        float total = 0f;
        var com = Vector3.Zero;
        for (int i = 0; i < cols.Count; i++)
        {
            if (cols[i].IsTrigger) continue;
            var s = cols[i].CurrentShape;
            // The small floor gives flat shapes, and height fields whose volume is 0, some weight,
            // so total is above zero whenever a solid collider exists.
            float vol = MathF.Max(Volume(s), 1e-6f);
            com += Vector3.Transform(s.Center - pos, inv) * vol;
            total += vol;
        }
        b._comLocal = total > 0f ? com / total : Vector3.Zero;
        // Inertia about the centre of mass: each shape as a box of its local extent, parallel axis.
        var inertia = Vector3.Zero;
        float m = b.Mass;
        if (total <= 0f)
        {
            // With no solid collider the body turns like a solid sphere of radius 0.5: 0.4 × mass
            // × 0.25.
            inertia = new Vector3(0.4f * m * 0.25f);
        }
        else
        {
            for (int i = 0; i < cols.Count; i++)
            {
                if (cols[i].IsTrigger) continue;
                var s = cols[i].CurrentShape;
                // Mass is shared out by volume: volumes 3 and 1 in a body of mass 8 get 6 and 2.
                float share = m * MathF.Max(Volume(s), 1e-6f) / total;
                var e = LocalExtents(s, inv) * 2f;
                // Inertia of a solid box from its full side lengths: about X it is share / 12 ×
                // (y² + z²). Spheres replace it with 0.4 × share × r² on the next line.
                var ic = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (share / 12f);
                if (s.Kind == ShapeKind.Sphere) ic = new Vector3(0.4f * share * s.Radius * s.Radius);
                var d = Vector3.Transform(s.Center - pos, inv) - b._comLocal;
                // Parallel-axis term: the share times the squared distance from each axis through
                // the body's centre of mass. _comLocal must therefore be final before this loop.
                ic += new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y) * share;
                inertia += ic;
            }
        }
        // A floor in proportion to the mass keeps the reciprocals below finite for tiny shapes.
        inertia = Vector3.Max(inertia, new Vector3(1e-5f * m));
        b._invInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
    }

    /// <summary>
    /// The capsule is a cylinder plus two half spheres: πr² × (length + 4/3 r). Height fields count
    /// as 0.
    /// </summary>
    private static float Volume(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Sphere => 4.18879f * s.Radius * s.Radius * s.Radius,
        ShapeKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
        ShapeKind.Capsule => MathF.PI * s.Radius * s.Radius * (Vector3.Distance(s.P0, s.P1) + 1.33333f * s.Radius),
        _ => 0f,
    };

    /// <summary>
    /// Half sizes along the body's own axes. A box turned relative to the body gets the larger box
    /// that encloses it there; a height field, whose Radius is unset, gets zero.
    /// </summary>
    private static Vector3 LocalExtents(in WorldShape s, Quaternion inv)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var ax = Vector3.Abs(Vector3.Transform(s.AxisX, inv)) * s.Half.X;
                var ay = Vector3.Abs(Vector3.Transform(s.AxisY, inv)) * s.Half.Y;
                var az = Vector3.Abs(Vector3.Transform(s.AxisZ, inv)) * s.Half.Z;
                return ax + ay + az;
            }
            case ShapeKind.Capsule:
                return Vector3.Abs(Vector3.Transform(s.P1 - s.P0, inv)) * 0.5f + new Vector3(s.Radius);
            default:
                return new Vector3(s.Radius);
        }
    }

    /// <summary>
    /// _x is the world position of the centre of mass, not of the transform, so _comLocal must be
    /// current before this runs.
    /// </summary>
    private void ReadPose(Rigidbody b)
    {
        var t = b.Transform;
        b._q = t.Rotation;
        b._x = t.Position + Vector3.Transform(b._comLocal, b._q);
        b._poseVersion = t.Version;
    }

    private static void WritePose(Rigidbody b)
    {
        var t = b.Transform;
        var pos = b._x - Vector3.Transform(b._comLocal, b._q);
        t.SetPositionAndRotation(pos, b._q);
        // Read after the write, so that the next step does not take the solver's own move for an
        // outside one and wake the body.
        b._poseVersion = t.Version;
    }

    // ------------------------------------------------------------------ joints

    internal void AddJoint(Joint j)
    {
        // A joint already in this world is left alone, so its link counts are not raised twice.
        if (j._physics == this) return;
        j._physics = this;
        _joints.Add(j);
        // The bodies are noted as they are now because ConnectedBody can be set later; RemoveJoint
        // must lower the counts of the same two bodies.
        j._linkedA = j._body;
        j._linkedB = j.ConnectedBody;
        if (j._linkedA != null) j._linkedA._jointLinks++;
        if (j._linkedB != null) j._linkedB._jointLinks++;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j._physics != this) return;
        _joints.Remove(j);
        j._physics = null;
        if (j._linkedA != null) j._linkedA._jointLinks--;
        if (j._linkedB != null) j._linkedB._jointLinks--;
        j._linkedA = j._linkedB = null;
    }

    /// <summary>Whether a joint without collision joins the two bodies.</summary>
    private bool Jointed(Rigidbody a, Rigidbody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // Broken joints and those that allow collision do not keep their bodies' contacts
            // away.
            if (j.EnableCollision || j.IsBroken) continue;
            if ((j._body == a && j.ConnectedBody == b) || (j._body == b && j.ConnectedBody == a)) return true;
        }
        return false;
    }

    /// <summary>
    /// Removes no joint. It marks the joints carried by b for PrepareJoints to work out their
    /// anchor and rest orientation again.
    /// </summary>
    private void RemoveJointsOf(Rigidbody b)
    {
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i]._body == b) _joints[i]._anchorResolved = false;
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One physics step: forces, contacts, joints, integration, sleep, callbacks.</summary>
    internal void Simulate(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(dt > 0f)) return;
        Sync();
        Index.Step();
        var g = Gravity;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Mass comes first because ReadPose places the centre of mass with _comLocal.
            b.EnsureMass();
            // A differing version means something other than WritePose or ReadPose's last reading
            // moved the transform; a dynamic body is then woken.
            if (b.Transform.Version != b._poseVersion)
            {
                ReadPose(b);
                if (!b.IsKinematic) b.WakeUp();
            }
            // The sum of the four parts is finite only if none of them is NaN or infinite.
            if (!IsFinite(b._x) || !float.IsFinite(b._q.X + b._q.Y + b._q.Z + b._q.W))
            {
                // A pose that is not a number cannot be simulated: hold the body until it is moved.
                b._v = b._w = b._force = b._torque = Vector3.Zero;
                b._sleeping = true;
                continue;
            }
            if (b.IsKinematic)
            {
                // Velocity of a kinematic body comes from where it is asked to go.
                if (b._hasMoveTarget)
                {
                    // Where the centre of mass will be at the target, using the requested rotation
                    // if there is one. Moving 0.1 in a step of 0.02 gives a velocity of 5, which
                    // contacts then pass on.
                    var target = b._movePosition + Vector3.Transform(b._comLocal, b._hasMoveRotation ? b._moveRotation : b._q);
                    b._v = (target - b._x) / dt;
                }
                else b._v = Vector3.Zero;
                b._w = Vector3.Zero;
                continue;
            }
            if (b._sleeping) { b._force = b._torque = Vector3.Zero; continue; }
            var acc = b._force / b.Mass;
            if (b.UseGravity) acc += g;
            // Velocity is updated before contacts are sought, and the position later uses the
            // solved velocity.
            b._v += acc * dt;
            if (!b.FreezeRotation) b._w += b.ApplyInvInertia(b._torque) * dt;
            else b._w = Vector3.Zero;
            b._force = b._torque = Vector3.Zero;
            // Dividing by 1 + Drag × dt slows without ever reversing, however large the drag: Drag
            // 1 and dt 0.02 keep about 98%.
            if (b.Drag > 0f) b._v *= 1f / (1f + b.Drag * dt);
            if (b.AngularDrag > 0f) b._w *= 1f / (1f + b.AngularDrag * dt);
            b._w = b.ClampSpin(b._w);
        }

        FindContacts(dt);
        PrepareContacts(dt);
        PrepareJoints(dt);
        // At least one pass runs, and at most 64, whatever the setting.
        int iterations = Math.Clamp(SolverIterations, 1, 64);
        for (int it = 0; it < iterations; it++)
        {
            // Contacts are solved after joints in each pass, so keeping bodies apart has the last
            // word over holding anchors together.
            SolveJoints(dt);
            SolveContacts();
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic)
            {
                if (b._hasMoveTarget || b._hasMoveRotation)
                {
                    var t = b.Transform;
                    t.SetPositionAndRotation(b._hasMoveTarget ? b._movePosition : t.Position, b._hasMoveRotation ? b._moveRotation : t.Rotation);
                    b._hasMoveTarget = b._hasMoveRotation = false;
                    // Takes over the new pose and its version, so the move just made is not seen
                    // as an outside change in the next step.
                    ReadPose(b);
                }
                continue;
            }
            if (b._sleeping) continue;
            // A velocity that is not finite is dropped before it can spoil the position and the
            // transform.
            if (!IsFinite(b._v) || !IsFinite(b._w)) { b._v = b._w = Vector3.Zero; }
            b._x += b._v * dt;
            var w = b._w;
            if (w != Vector3.Zero)
            {
                // Turns the orientation by q + ½ω q dt, with ω in world space. The sum is no
                // longer of unit length, hence the normalisation.
                var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * b._q;
                b._q = Quaternion.Normalize(new Quaternion(
                    b._q.X + dq.X * 0.5f * dt, b._q.Y + dq.Y * 0.5f * dt, b._q.Z + dq.Z * 0.5f * dt, b._q.W + dq.W * 0.5f * dt));
            }
            WritePose(b);
            float th = b.SleepThreshold;
            // Squares are compared; the factor 4 allows a spin of up to twice the threshold used
            // for linear speed.
            if (b._v.LengthSquared() < th * th && b._w.LengthSquared() < th * th * 4f)
            {
                b._sleepTimer += dt;
                if (b._sleepTimer >= SleepDelay && !HasAwakeJointPartner(b)) b.Sleep();
            }
            else b._sleepTimer = 0f;
        }

        // The poses have just changed, so the world is brought up to date before UpdateOverlaps
        // reads shapes and bounds.
        Sync();
        UpdateTouching();
        UpdateOverlaps();
        Dispatch(_events);
        _events.Clear();
    }

    /// <summary>
    /// True while a linked body is awake and has not been still long enough. Checking the timer as
    /// well lets two linked bodies that are both ready fall asleep, where otherwise each would hold
    /// the other awake.
    /// </summary>
    private bool HasAwakeJointPartner(Rigidbody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._body == b && j.ConnectedBody != null && !j.ConnectedBody._sleeping && j.ConnectedBody._sleepTimer < SleepDelay) return true;
            if (j.ConnectedBody == b && j._body != null && !j._body._sleeping && j._body._sleepTimer < SleepDelay) return true;
        }
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ contacts

    private void FindContacts(float dt)
    {
        _contactCount = 0;
        try { GatherContacts(dt); }
        finally
        {
            // Runs even when gathering throws. With 10 contacts last step and 4 now, entries 4 to
            // 9 are cleared.
            if (_contactsInUse > _contactCount) Array.Clear(_contacts, _contactCount, _contactsInUse - _contactCount);
            _contactsInUse = _contactCount;
        }
    }

    private void GatherContacts(float dt)
    {
        Span<ShapeContact> found = _shapeContacts;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Awake dynamic bodies do the searching, so pairs made up of static, kinematic and
            // sleeping bodies produce no contacts.
            if (b.IsKinematic || b._sleeping) continue;
            // How far the body can get in this step, plus the margin: speed 10 with dt 0.02 gives
            // 0.24. Contacts with a gap are therefore found before a fast body passes through.
            float reach = b._v.Length() * dt + SpeculativeMargin;
            for (int k = 0; k < b._colliders.Count; k++)
            {
                var ca = b._colliders[k];
                if (ca.IsTrigger || !ca.IsActiveAndEnabled || !Index.IsUsable(ca._proxy)) continue;
                var box = ca._shape.Bounds.Inflated(reach);
                var candidates = Index.OverlapBounds(box, ~0);
                // The span is reused by the next query: copy what is needed.
                int n = candidates.Length;
                if (n > _candidateScratch.Length) Array.Resize(ref _candidateScratch, n * 2);
                candidates.CopyTo(_candidateScratch);
                for (int m = 0; m < n; m++)
                {
                    var cb = (Collider)Index.OwnerOf(_candidateScratch[m])!;
                    if (ReferenceEquals(cb, ca) || cb.IsTrigger) continue;
                    var ob = cb._body;
                    if (ob == b) continue;
                    // Stays -1 for a collider without a body, which the solver treats as
                    // immovable.
                    int bIndex = -1;
                    if (ob != null)
                    {
                        bIndex = ob._index;
                        // Each pair of awake dynamic bodies once.
                        if (!ob.IsKinematic && !ob._sleeping && ob._index < b._index) continue;
                    }
                    if (!PairAllowed(ca, cb)) continue;
                    // The link counts are a cheap test that spares most pairs the walk through all
                    // joints.
                    if (ob != null && b._jointLinks > 0 && ob._jointLinks > 0 && Jointed(b, ob)) continue;
                    int count = ContactGeneration.Generate(ca._shape, cb._shape, found, reach);
                    if (count == 0) continue;
                    if (ob != null && ob._sleeping)
                    {
                        bool deep = false;
                        // A sleeper is woken by penetration or a gap under 0.01, not by a
                        // neighbour that is merely within reach.
                        for (int q = 0; q < count; q++) if (found[q].Depth > -0.01f) deep = true;
                        if (deep) ob.WakeUp();
                    }
                    // Geometric mean: 0.4 and 0.9 give 0.6, and a frictionless side makes the
                    // whole contact frictionless.
                    float friction = MathF.Sqrt(MathF.Max(0f, ca.Friction) * MathF.Max(0f, cb.Friction));
                    for (int q = 0; q < count; q++)
                    {
                        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
                        // The reference is taken after any resize, as it would otherwise point
                        // into the old array.
                        ref var c = ref _contacts[_contactCount++];
                        // Slots are reused, so this clears the accumulated impulses of the
                        // previous step; the solver starts from zero.
                        c = default;
                        c.BodyA = b._index;
                        c.BodyB = bIndex;
                        c.ColliderA = ca;
                        c.ColliderB = cb;
                        c.Normal = found[q].Normal;
                        c.Depth = found[q].Depth;
                        c.Point = found[q].Point;
                        c.Friction = friction;
                        c.Rolling = ca._shape.Kind is ShapeKind.Sphere or ShapeKind.Capsule
                            ? MathF.Max(ca.RollingFriction, cb.RollingFriction) : 0f;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Shared by GatherContacts and UpdateOverlaps for one query at a time; entries beyond that
    /// query's count are leftovers.
    /// </summary>
    private int[] _candidateScratch = new int[64];

    private void PrepareContacts(float dt)
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            var a = _bodies[c.BodyA];
            var b = c.BodyB >= 0 ? _bodies[c.BodyB] : null;
            // Arms from each centre of mass to the contact point; the solver keeps them fixed for
            // the whole step.
            c.RA = c.Point - a._x;
            c.RB = b != null ? c.Point - b._x : Vector3.Zero;
            var n = c.Normal;
            c.Tangent1 = GeometryMath.Perpendicular(n);
            // Normal and the two tangents are at right angles, so friction can be solved along
            // each tangent separately.
            c.Tangent2 = Vector3.Cross(n, c.Tangent1);
            c.MassN = InvEffectiveMass(a, b, c.RA, c.RB, n);
            c.MassT1 = InvEffectiveMass(a, b, c.RA, c.RB, c.Tangent1);
            c.MassT2 = InvEffectiveMass(a, b, c.RA, c.RB, c.Tangent2);
            var vRel = RelativeVelocity(a, b, c.RA, c.RB);
            c.ApproachVelocity = -vRel;
            float vn = Vector3.Dot(vRel, n);
            float e = MathF.Max(c.ColliderA.Bounciness, c.ColliderB.Bounciness);
            // A gap may be closed this step, no more; an impact that will happen this step
            // (or has happened) bounces off with the restitution of the harder of the two.
            c.Target = c.Depth < 0f ? c.Depth / dt : 0f;
            // Bounces if the shapes touch or the approach would close the gap within the step.
            // Speed -5 with dt 0.02 covers 0.1, more than a gap of 0.04, so bounciness 0.5 asks
            // for 2.5 outwards.
            if (vn < -BounceThreshold && e > 0f && (c.Depth >= 0f || vn * dt < c.Depth)) c.Target = -e * vn;
            // Push-out speed for the depth beyond the slop: depth 0.055 with dt 0.02 gives 0.2 /
            // 0.02 × 0.05 = 0.5.
            c.Bias = c.Depth > LinearSlop ? Baumgarte / dt * (c.Depth - LinearSlop) : 0f;
        }
    }

    /// <summary>
    /// Returns the effective mass itself, 1 / k, where k is the velocity change along n per unit of
    /// impulse. Two bodies with inverse mass 0.5 hit through their centres give k = 1. When nothing
    /// can move, the result is 0 and no impulse follows.
    /// </summary>
    private static float InvEffectiveMass(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        float k = a.InvMass + Vector3.Dot(Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(ra, n)), ra), n);
        if (b != null) k += b.InvMass + Vector3.Dot(Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(rb, n)), rb), n);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of A's contact point minus B's, spin included; without b the other side stands
    /// still.
    /// </summary>
    private static Vector3 RelativeVelocity(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb)
    {
        var v = a._v + Vector3.Cross(a._w, ra);
        if (b != null) v -= b._v + Vector3.Cross(b._w, rb);
        return v;
    }

    /// <summary>
    /// Applies p to A and its opposite to B. Kinematic bodies are skipped, so they keep the
    /// velocity imposed on them.
    /// </summary>
    private static void ApplyImpulse(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        if (!a.IsKinematic)
        {
            a._v += p * a.InvMass;
            a._w += a.ApplyInvInertia(Vector3.Cross(ra, p));
        }
        if (b != null && !b.IsKinematic)
        {
            b._v -= p * b.InvMass;
            b._w -= b.ApplyInvInertia(Vector3.Cross(rb, p));
        }
    }

    private void SolveContacts()
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            var a = _bodies[c.BodyA];
            var b = c.BodyB >= 0 ? _bodies[c.BodyB] : null;
            // A sleeper that was not woken acts as a fixed obstacle in this pass.
            if (b != null && b._sleeping) b = null;
            var vRel = RelativeVelocity(a, b, c.RA, c.RB);
            float vn = Vector3.Dot(vRel, c.Normal);
            // The larger of bounce and push-out is used, not their sum, so penetration does not
            // add speed to a bounce.
            float target = c.Depth < 0f ? c.Target : MathF.Max(c.Target, c.Bias);
            float lambda = (target - vn) * c.MassN;
            // The total is clamped, not the single change, so a later pass can take back an
            // earlier excess while the sum never pulls. With 3 accumulated and a change of -5, the
            // total is 0 and -3 is applied.
            float acc = MathF.Max(c.AccN + lambda, 0f);
            lambda = acc - c.AccN;
            c.AccN = acc;
            if (lambda != 0f) ApplyImpulse(a, b, c.RA, c.RB, c.Normal * lambda);

            float limit = c.Friction * c.AccN;
            // Measured again because the normal impulse may just have changed the velocities.
            vRel = RelativeVelocity(a, b, c.RA, c.RB);
            float l1 = -Vector3.Dot(vRel, c.Tangent1) * c.MassT1;
            float a1 = Math.Clamp(c.AccT1 + l1, -limit, limit);
            l1 = a1 - c.AccT1;
            c.AccT1 = a1;
            float l2 = -Vector3.Dot(vRel, c.Tangent2) * c.MassT2;
            float a2 = Math.Clamp(c.AccT2 + l2, -limit, limit);
            l2 = a2 - c.AccT2;
            c.AccT2 = a2;
            if (l1 != 0f || l2 != 0f) ApplyImpulse(a, b, c.RA, c.RB, c.Tangent1 * l1 + c.Tangent2 * l2);

            if (c.Rolling > 0f && c.AccN > 0f)
            {
                // Rolling resistance: an angular impulse against the rolling spin, up to arm × normal impulse.
                var wRel = a._w - (b != null ? b._w : Vector3.Zero);
                // Takes out the spin about the normal, leaving the part that rolls the body along
                // the surface.
                var wp = wRel - c.Normal * Vector3.Dot(wRel, c.Normal);
                float spin = wp.Length();
                if (spin > 1e-6f)
                {
                    var dir = wp / spin;
                    float k = Vector3.Dot(a.ApplyInvInertia(dir), dir) + (b != null ? Vector3.Dot(b.ApplyInvInertia(dir), dir) : 0f);
                    if (k > 1e-9f)
                    {
                        // The angular impulse that would stop the rolling altogether; the
                        // contact's limit then caps the total.
                        float want = spin / k;
                        float max = c.Rolling * c.AccN;
                        float accR = MathF.Min(c.AccRoll + want, max);
                        float applied = accR - c.AccRoll;
                        c.AccRoll = accR;
                        if (applied > 0f)
                        {
                            a._w -= a.ApplyInvInertia(dir * applied);
                            if (b != null && !b.IsKinematic) b._w += b.ApplyInvInertia(dir * applied);
                        }
                    }
                }
            }
        }
    }

    // ------------------------------------------------------------------ joints

    private struct JointRow
    {
        public Joint Joint;
        public Rigidbody A;
        public Rigidbody? B;
        public Vector3 RA, RB;
        /// <summary>
        /// Inverse of the 3×3 matrix that maps an impulse at the anchors to their relative
        /// velocity, stored in a 4×4.
        /// </summary>
        public Matrix4x4 InvK;
        public Vector3 Bias;
        /// <summary>
        /// Impulse summed over the passes of the step, compared with BreakForce.
        /// </summary>
        public Vector3 Acc;
    }

    private JointRow[] _jointRows = new JointRow[16];
    private int _jointCount;

    private void PrepareJoints(float dt)
    {
        _jointCount = 0;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var a = j._body;
            // Joints without a body of this world, broken ones and disabled ones get no row, so
            // the solver passes over them.
            if (a == null || a._physics != this || j.IsBroken || !j.IsActiveAndEnabled) continue;
            var b = j.ConnectedBody;
            if (b != null && (b._physics != this)) continue;
            var anchorWorld = j.Transform.TransformPoint(j.Anchor);
            // Runs on the first step after the joint is enabled or marked again. It fixes the
            // anchor and the rest orientation from the poses at that moment, and writes the anchor
            // back to the public property.
            if (!j._anchorResolved)
            {
                j._connectedAnchorResolved = j.AutoConfigureConnectedAnchor
                    ? (b != null ? b.Transform.InverseTransformPoint(anchorWorld) : anchorWorld)
                    : j.ConnectedAnchor;
                j.ConnectedAnchor = j._connectedAnchorResolved;
                j._anchorResolved = true;
                j._restRelative = b != null ? Quaternion.Inverse(b._q) * a._q : a._q;
            }
            var otherWorld = b != null ? b.Transform.TransformPoint(j._connectedAnchorResolved) : j._connectedAnchorResolved;
            // Comes after the anchors are resolved, so a joint between sleeping bodies still
            // records its starting pose.
            if (a._sleeping && (b == null || b._sleeping)) continue;
            if (a.IsKinematic && (b == null || b.IsKinematic)) continue; // an animated pose holds itself together
            // Impulses act on both ends, so one awake body wakes its partner.
            if (a._sleeping) a.WakeUp();
            if (b != null && b._sleeping) b.WakeUp();
            if (_jointCount == _jointRows.Length) Array.Resize(ref _jointRows, _jointRows.Length * 2);
            ref var row = ref _jointRows[_jointCount++];
            row.Joint = j;
            row.A = a;
            row.B = b;
            row.RA = anchorWorld - a._x;
            row.RB = b != null ? otherWorld - b._x : Vector3.Zero;
            // Velocity that closes a fifth of the anchor gap in a step: a gap of 0.1 with dt 0.02
            // gives 1.
            row.Bias = (otherWorld - anchorWorld) * (Baumgarte / dt);
            row.Acc = Vector3.Zero;
            // Each body adds its inverse mass on the diagonal plus the effect of its spin at the
            // end of the arm. All three axes are then solved together.
            var k = Skew(row.RA) * InvInertiaMatrix(a) * Transpose(Skew(row.RA));
            float m = a.InvMass;
            if (b != null)
            {
                k += Skew(row.RB) * InvInertiaMatrix(b) * Transpose(Skew(row.RB));
                m += b.InvMass;
            }
            k.M11 += m; k.M22 += m; k.M33 += m;
            // The fourth row and column are otherwise zero, which would make the matrix impossible
            // to invert.
            k.M44 = 1f;
            if (!Matrix4x4.Invert(k, out row.InvK)) row.InvK = Matrix4x4.Identity;
        }
    }

    private void SolveJoints(float dt)
    {
        for (int i = 0; i < _jointCount; i++)
        {
            ref var row = ref _jointRows[i];
            var a = row.A;
            var b = row.B;
            var va = a._v + Vector3.Cross(a._w, row.RA);
            var vb = b != null ? b._v + Vector3.Cross(b._w, row.RB) : Vector3.Zero;
            var cdot = va - vb;
            // The impulse that brings the relative velocity of the anchors to the bias velocity.
            var lambda = Vector3.Transform(row.Bias - cdot, row.InvK);
            row.Acc += lambda;
            // BreakForce is multiplied by dt, so it acts as a force: 500 with dt 0.02 breaks the
            // joint above an impulse of 10. Infinity is never exceeded.
            if (row.Acc.Length() > row.Joint.BreakForce * dt)
            {
                row.Joint.IsBroken = true;
                continue;
            }
            ApplyImpulse(a, b, row.RA, row.RB, lambda);
            LimitSwing(row.Joint, a, b);
        }
    }

    /// <summary>Removes relative spin that would carry the bodies past the swing limit.</summary>
    private static void LimitSwing(Joint j, Rigidbody a, Rigidbody? b)
    {
        if (!(j.SwingLimit > 0f)) return;
        var rel = b != null ? Quaternion.Inverse(b._q) * a._q : a._q;
        // The turn made since the rest orientation was recorded; the identity when nothing has
        // changed.
        var off = Quaternion.Inverse(j._restRelative) * rel;
        // The absolute value picks the shorter way round, and the clamp keeps rounding from giving
        // Acos more than 1. W of 0.866 gives about 60 degrees. The angle is that of the whole
        // turn, twist included.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(off.W), 0f, 1f)) * 180f / MathF.PI;
        if (angle <= j.SwingLimit) return;
        var axisLocal = new Vector3(off.X, off.Y, off.Z);
        // A quaternion and its negative are the same turn; flipping the axis matches it to the
        // shorter angle above.
        if (off.W < 0f) axisLocal = -axisLocal;
        var axis = GeometryMath.SafeNormalize(Vector3.Transform(axisLocal, b != null ? b._q : Quaternion.Identity), Vector3.UnitY);
        var wRel = a._w - (b?._w ?? Vector3.Zero);
        float opening = Vector3.Dot(wRel, axis);
        // Only spin that widens the angle is stopped. Bodies already past the limit are not pulled
        // back, and may return freely.
        if (opening <= 0f) return;
        // Share the correction by inverse inertia.
        var ia = a.ApplyInvInertia(axis);
        var ib = b != null ? b.ApplyInvInertia(axis) : Vector3.Zero;
        float k = Vector3.Dot(ia + ib, axis);
        if (k < 1e-9f) return;
        // Removes exactly the opening speed, since ia and ib together change it by k per unit of
        // impulse.
        float impulse = opening / k;
        a._w -= ia * impulse;
        if (b != null) b._w += ib * impulse;
    }

    /// <summary>
    /// Matrix form of the cross product: multiplied by a column vector p it gives r × p.
    /// </summary>
    private static Matrix4x4 Skew(Vector3 r) => new(
        0f, -r.Z, r.Y, 0f,
        r.Z, 0f, -r.X, 0f,
        -r.Y, r.X, 0f, 0f,
        0f, 0f, 0f, 0f);

    private static Matrix4x4 Transpose(Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static Matrix4x4 InvInertiaMatrix(Rigidbody b)
    {
        // A zero matrix means that the joint impulse cannot turn the body.
        if (b.IsKinematic || b.FreezeRotation) return new Matrix4x4();
        var r = Matrix4x4.CreateFromQuaternion(b._q);
        var d = new Matrix4x4(b._invInertiaLocal.X, 0, 0, 0, 0, b._invInertiaLocal.Y, 0, 0, 0, 0, b._invInertiaLocal.Z, 0, 0, 0, 0, 0);
        // Row-vector convention: world = local * R, so I⁻¹_world = Rᵀ D R.
        return Matrix4x4.Transpose(r) * d * r;
    }

    // ------------------------------------------------------------------ callbacks

    private void UpdateTouching()
    {
        _touchingNext.Clear();
        for (int i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            // A contact that was only within reach is not a touch: it needs an impulse or a gap of
            // at most 0.01.
            if (c.Depth < -0.01f && c.AccN <= 0f) continue;
            long key = PairKey(c.ColliderA, c.ColliderB);
            // The first contact of a pair supplies the point, normal and depth for its event.
            if (_touchingNext.ContainsKey(key)) continue;
            _touchingNext[key] = new PairRecord
            {
                A = c.ColliderA, B = c.ColliderB, Point = c.Point, Normal = c.Normal, Depth = c.Depth,
                RelativeVelocity = c.ApproachVelocity,
            };
        }
        // Sleeping bodies keep their contacts.
        foreach (var kv in _touching)
        {
            if (_touchingNext.ContainsKey(kv.Key)) continue;
            var ba = kv.Value.A._body;
            var bb = kv.Value.B._body;
            // Resting pairs are no longer gathered, so without this carry-over a stack falling
            // asleep would report exits. At least one side must be asleep and both colliders still
            // in this world.
            bool restingA = ba == null || ba._sleeping || ba.IsKinematic;
            bool restingB = bb == null || bb._sleeping || bb.IsKinematic;
            if (restingA && restingB && kv.Value.A._physics == this && kv.Value.B._physics == this && (ba?._sleeping == true || bb?._sleeping == true))
                _touchingNext[kv.Key] = kv.Value;
        }
        // New pairs report enter and vanished ones exit; a pair present in both tables reports
        // nothing, as collisions have no stay event.
        foreach (var kv in _touchingNext)
            if (!_touching.ContainsKey(kv.Key)) QueuePair(kv.Value, 3);
        foreach (var kv in _touching)
            if (!_touchingNext.ContainsKey(kv.Key)) QueuePair(kv.Value, 4);
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private void UpdateOverlaps()
    {
        _overlappingNext.Clear();
        // Every pair has a trigger in it, so the triggers look for their partners; a pair of
        // two colliders that never moved never reports.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || !Index.IsUsable(t._proxy)) continue;
            var candidates = Index.OverlapBounds(t._shape.Bounds, ~0);
            int n = candidates.Length;
            if (n > _candidateScratch.Length) Array.Resize(ref _candidateScratch, n * 2);
            candidates.CopyTo(_candidateScratch);
            for (int k = 0; k < n; k++)
            {
                var o = (Collider)Index.OwnerOf(_candidateScratch[k])!;
                // Skips the trigger itself and pairs in which neither collider is marked mobile.
                if (ReferenceEquals(o, t) || (!t._mobile && !o._mobile)) continue;
                if (t._body != null && t._body == o._body) continue;
                if (!PairAllowed(t, o)) continue;
                long key = PairKey(t, o);
                // Two triggers find each other from both sides; the shared key keeps the pair from
                // being handled twice.
                if (_overlappingNext.ContainsKey(key)) continue;
                // The index only compared bounds, so the real shapes decide.
                if (!ContactGeneration.Overlap(t._shape, o._shape)) continue;
                _overlappingNext[key] = new PairRecord { A = t, B = o };
            }
        }
        // A pair known from the last step reports stay, a new one enter.
        foreach (var kv in _overlappingNext)
            QueuePair(kv.Value, _overlapping.ContainsKey(kv.Key) ? (byte)1 : (byte)0);
        foreach (var kv in _overlapping)
            if (!_overlappingNext.ContainsKey(kv.Key)) QueuePair(kv.Value, 2);
        (_overlapping, _overlappingNext) = (_overlappingNext, _overlapping);
    }

    private void QueuePair(in PairRecord p, byte kind)
    {
        _events.Add(new PendingEvent { Kind = kind, Receiver = p.A, Other = p.B, RelativeVelocity = p.RelativeVelocity, Point = p.Point, Normal = p.Normal, Depth = p.Depth });
        // The second receiver gets velocity and normal reversed, so each sees the contact from its
        // own side.
        _events.Add(new PendingEvent { Kind = kind, Receiver = p.B, Other = p.A, RelativeVelocity = -p.RelativeVelocity, Point = p.Point, Normal = -p.Normal, Depth = p.Depth });
    }

    /// <summary>A collider leaves the world: every pair it was in ends now; the other side hears the exit.</summary>
    private void EndPairsOf(Collider c)
    {
        EndPairsIn(_touching, c, 4);
        EndPairsIn(_overlapping, c, 2);
    }

    private void EndPairsIn(Dictionary<long, PairRecord> pairs, Collider c, byte kind)
    {
        // Keys are collected first, so the table is not changed while it is being walked.
        _keyScratch.Clear();
        foreach (var kv in pairs)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _keyScratch.Add(kv.Key);
        foreach (var key in _keyScratch)
        {
            var p = pairs[key];
            pairs.Remove(key);
            var other = ReferenceEquals(p.A, c) ? p.B : p.A;
            // These exits carry no point, normal or velocity.
            _pendingExits.Add(new PendingEvent { Kind = kind, Receiver = other, Other = c });
            _pendingExits.Add(new PendingEvent { Kind = kind, Receiver = c, Other = other });
        }
    }

    /// <summary>Ends one pair (it was just told to ignore itself).</summary>
    private void EndPair(long key)
    {
        // An exit is queued only if the pair was on record, so ignoring colliders that were apart
        // stays silent.
        if (_touching.Remove(key, out var t))
        {
            _pendingExits.Add(new PendingEvent { Kind = 4, Receiver = t.A, Other = t.B });
            _pendingExits.Add(new PendingEvent { Kind = 4, Receiver = t.B, Other = t.A });
        }
        if (_overlapping.Remove(key, out var o))
        {
            _pendingExits.Add(new PendingEvent { Kind = 2, Receiver = o.A, Other = o.B });
            _pendingExits.Add(new PendingEvent { Kind = 2, Receiver = o.B, Other = o.A });
        }
    }

    private void FlushPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        // The exits move to _events before any callback runs, so exits caused by a callback gather
        // in the emptied list for a later flush. This must not run while Dispatch is walking
        // _events, which it clears.
        _events.Clear();
        _events.AddRange(_pendingExits);
        _pendingExits.Clear();
        Dispatch(_events);
        _events.Clear();
    }

    private void Dispatch(List<PendingEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var receiver = e.Receiver;
            // Checked as each event comes up, because an earlier callback may have deactivated the
            // object.
            if (!receiver.Object.ActiveInHierarchy) continue;
            DispatchTo(receiver.Object, e);
            // A collider without a recorded body looks for one on its object and parents.
            var body = receiver._body ?? receiver.Object.GetComponentInParent<Rigidbody>();
            // The body's object hears the event too, unless it is the collider's own object, which
            // has already been told.
            if (body != null && !ReferenceEquals(body.Object, receiver.Object) && body.Object.ActiveInHierarchy) DispatchTo(body.Object, e);
        }
    }

    /// <summary>Forgets every contact and pair at once (the scene is being replaced).</summary>
    private void ForgetContacts()
    {
        // Clears the used entries rather than just resetting the count, since they hold collider
        // references. No exit events are sent.
        Array.Clear(_contacts, 0, _contactsInUse);
        _contactCount = _contactsInUse = 0;
        _touching.Clear(); _touchingNext.Clear();
        _overlapping.Clear(); _overlappingNext.Clear();
        _events.Clear();
        _pendingExits.Clear();
        _receivers.Clear();
        _keyScratch.Clear();
        ForgetCollision();
    }

    private void ForgetCollision()
    {
        var col = _collisionA;
        col.Collider = null;
        col.ThisCollider = null;
        col.Rigidbody = null;
        col._contacts.Clear();
    }

    private void DispatchTo(SceneObject obj, in PendingEvent e)
    {
        try { DispatchToReceivers(obj, e); }
        finally
        {
            // The receivers and the collision record are reused: they hold no object between calls.
            _receivers.Clear();
            // Trigger kinds never fill the collision record, so there is nothing to empty for
            // them.
            if (e.Kind > 2) ForgetCollision();
        }
    }

    private void DispatchToReceivers(SceneObject obj, in PendingEvent e)
    {
        obj.GetComponents(_receivers);
        for (int k = 0; k < _receivers.Count; k++)
        {
            var beh = _receivers[k];
            // Checked just before each call, as an earlier receiver may have disabled this one.
            if (!beh.IsActiveAndEnabled) continue;
            if (e.Kind <= 2) beh.RaiseTrigger(e.Kind, e.Other);
            else
            {
                var col = _collisionA;
                col.Collider = e.Other;
                col.ThisCollider = e.Receiver;
                col.Rigidbody = e.Other._body;
                col.RelativeVelocity = e.RelativeVelocity;
                col._contacts.Clear();
                // Enter alone carries a contact point; its last value is the depth negated, so
                // penetration comes out negative.
                if (e.Kind == 3) col._contacts.Add(new ContactPoint(e.Point, e.Normal, -e.Depth));
                beh.RaiseCollision(e.Kind == 3, col);
            }
        }
    }
}
