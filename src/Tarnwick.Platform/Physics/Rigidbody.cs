using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (uses the mass).</summary>
    Force,
    /// <summary>A continuous acceleration over the next physics step (ignores the mass).</summary>
    Acceleration,
    /// <summary>An instant kick in newton-seconds (uses the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object move under physics: gravity, forces and torques, drag, contacts with static
/// colliders and other bodies, joints. Colliders on the object and on children without a body
/// of their own move with it. A kinematic body is moved by its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed back. A body at
/// rest falls asleep and wakes when touched, pushed or moved.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private bool _kinematic;
    internal readonly int Id = World.NextSerial();
    internal int _jointLinks; // joints that join this body to another without collision between them

    internal PhysicsWorld? _physics;
    internal int _index = -1;
    internal Vector3 _x;                 // centre of mass, world
    internal Quaternion _q = Quaternion.Identity;
    internal Vector3 _comLocal;          // centre of mass in the body's local frame (unscaled by rotation)
    internal Vector3 _invInertiaLocal = new(6f);
    internal Vector3 _v, _w;
    internal Vector3 _force, _torque;
    internal float _sleepTimer;
    internal bool _sleeping;
    internal int _poseVersion = -1;
    internal bool _massDirty = true;
    internal bool _hasMoveTarget;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation;
    internal bool _hasMoveRotation;
    internal readonly List<Collider> _colliders = new(2);

    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f; _massDirty = true; }
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _v = _w = Vector3.Zero;
            _sleeping = false;
            _sleepTimer = 0f;
            _physics?.OnBodyKindChanged(this);
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Spin limit in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    /// <summary>Keeps the body upright: contacts and torques do not rotate it.</summary>
    public bool FreezeRotation { get; set; }
    /// <summary>Speed below which (linear and angular) a body starts to fall asleep.</summary>
    public float SleepThreshold { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => _v;
        set { _v = Finite(value); if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _w;
        set { _w = ClampSpin(Finite(value)); if (value != Vector3.Zero) WakeUp(); }
    }

    public bool IsSleeping => _sleeping;
    public void Sleep() { _sleeping = true; _v = _w = Vector3.Zero; _sleepTimer = 0f; }
    public void WakeUp() { _sleeping = false; _sleepTimer = 0f; }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureMass();
            return Transform.Position + Vector3.Transform(_comLocal, Transform.Rotation);
        }
    }

    public IReadOnlyList<Collider> AttachedColliders => _colliders;

    private static Vector3 Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    internal Vector3 ClampSpin(Vector3 w)
    {
        float max = MathF.Max(0f, MaxAngularVelocity);
        float l2 = w.LengthSquared();
        return l2 > max * max ? w * (max / MathF.Sqrt(l2)) : w;
    }

    internal void EnsureMass()
    {
        if (!_massDirty) return;
        PhysicsWorld.ComputeMassProperties(this);
    }

    internal float InvMass => _kinematic ? 0f : 1f / _mass;

    /// <summary>Inverse inertia applied to a world vector.</summary>
    internal Vector3 ApplyInvInertia(Vector3 v)
    {
        if (_kinematic || FreezeRotation) return Vector3.Zero;
        var q = _physics != null ? _q : Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        local *= _invInertiaLocal;
        return Vector3.Transform(local, q);
    }

    private Vector3 CurrentCenter() => _physics != null && _index >= 0 ? _x : WorldCenterOfMass;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        if (_kinematic || force == Vector3.Zero) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _v += force / _mass; break;
            case ForceMode.VelocityChange: _v += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Finite(torque);
        if (_kinematic || torque == Vector3.Zero) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: _w = ClampSpin(_w + ApplyInvInertia(torque)); break;
            case ForceMode.VelocityChange: _w = ClampSpin(_w + torque); break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force applied at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        if (_kinematic || force == Vector3.Zero) return;
        EnsureMass();
        var arm = Finite(position) - CurrentCenter();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: the push falls off linearly to nothing at
    /// <paramref name="radius"/> (a radius of 0 means no fall-off) and is lifted by
    /// <paramref name="upwardsModifier"/> (the blast is taken as that far below its centre).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || !float.IsFinite(explosionForce)) return;
        EnsureMass();
        var center = CurrentCenter();
        var origin = position - Vector3.UnitY * upwardsModifier;
        var closest = center;
        if (_colliders.Count > 0) closest = _colliders[0].ClosestPoint(position);
        float dist = Vector3.Distance(closest, position);
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        if (falloff <= 0f) return;
        var dir = center - origin;
        float l = dir.Length();
        dir = l > 1e-6f ? dir / l : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * falloff), closest, mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _v + Vector3.Cross(_w, worldPoint - CurrentCenter());

    /// <summary>Moves a kinematic body to a position at the next physics step (it pushes what it meets).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_kinematic) { Transform.Position = position; WakeUp(); return; }
        _movePosition = position;
        _hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!_kinematic) { Transform.Rotation = rotation; WakeUp(); return; }
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
    }

    protected override void OnEnable() => PhysicsWorld.For(World).AddBody(this);

    protected override void OnDisable() => _physics?.RemoveBody(this);
}
