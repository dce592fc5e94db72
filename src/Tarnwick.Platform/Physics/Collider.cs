using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Base of every collider: a shape attached to a scene object that follows its transform. Its
/// layer is the object's layer. A trigger takes part in no collision response and reports
/// overlaps to <see cref="Behaviour.OnTriggerEnter"/> and friends instead. Disabling the
/// collider, deactivating or destroying its object takes it out of the world at once.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    internal readonly int Id = World.NextSerial();
    internal PhysicsWorld? _physics;
    internal int _proxy = -1;
    internal int _listIndex = -1;
    internal int _poseVersion = -1;
    internal int _layer;
    internal bool _shapeDirty = true;
    internal bool _flagsDirty = true;
    /// <summary>Moved at least once since it joined the world (or carries a rigid body).</summary>
    internal bool _mobile;
    internal Rigidbody? _body;
    internal Transform? _lastParent;
    internal WorldShape _shape;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _flagsDirty = true;
            _physics?.OnColliderFlagsChanged(this);
        }
    }

    /// <summary>Share of the approach speed kept after an impact (0 dead, 1 fully elastic).</summary>
    public float Bounciness { get; set; }

    /// <summary>Friction coefficient against other colliders (geometric mean of the two).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Rolling resistance of round shapes, as a lever arm in metres (the larger of the two counts).</summary>
    public float RollingFriction { get; set; } = 0.005f;

    /// <summary>The rigid body this collider moves with: the nearest one up the parent chain.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (_physics != null) return _body;
            return Object.GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>World-space bounds of the shape as it stands now.</summary>
    public Aabb Bounds => CurrentShape.Bounds;

    /// <summary>The shape in world space (computed from the transform when not in a world).</summary>
    internal WorldShape CurrentShape
    {
        get
        {
            if (_physics == null || Transform.Version != _poseVersion || _shapeDirty) return ComputeShape();
            return _shape;
        }
    }

    internal abstract WorldShape ComputeShape();

    /// <summary>Nearest point of the collider to a world position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => CurrentShape.ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        if (!CurrentShape.Raycast(origin, direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + direction * t, n, t);
        return true;
    }

    protected void MarkShapeDirty() => _shapeDirty = true;

    protected override void OnEnable() => PhysicsWorld.For(World).AddCollider(this);

    protected override void OnDisable() => _physics?.RemoveCollider(this);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var center = t.Position + Vector3.Transform(_center * scale, rot);
        return WorldShape.Box(center, rot, _size * 0.5f * Vector3.Abs(scale));
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var s = AbsScale(t);
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.Position + Vector3.Transform(_center * scale, t.Rotation), r);
    }
}

/// <summary>A capsule: a segment along one local axis (0 X, 1 Y, 2 Z) swept by a radius.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkShapeDirty(); } }
    /// <summary>Full height including both caps.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0f, value); MarkShapeDirty(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var s = AbsScale(t);
        var rot = t.Rotation;
        float axisScale = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        float radialScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = _radius * radialScale;
        float half = MathF.Max(0f, _height * axisScale * 0.5f - r);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var c = t.Position + Vector3.Transform(_center * scale, rot);
        var a = Vector3.Transform(axis, rot) * half;
        return WorldShape.Capsule(c - a, c + a, r);
    }
}

/// <summary>
/// Terrain: a height field whose sample (0,0) sits at the object's position. Terrain is never
/// rotated or scaled by its transform.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _field;
    private int _fieldVersion = -1;

    public HeightField? Field { get => _field; set { _field = value; MarkShapeDirty(); } }

    internal bool FieldChanged => _field != null && _field.Version != _fieldVersion;

    internal override WorldShape ComputeShape()
    {
        var f = _field ?? new HeightField(2, 2, 1f);
        _fieldVersion = f.Version;
        return WorldShape.Terrain(f, Transform.Position);
    }
}
