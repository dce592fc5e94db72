/*
 * Setters store only the local position, rotation and scale, then mark this transform and its
 * subtree stale; world values are worked out on the next read. That read goes through Refresh,
 * which brings the parent up to date first, so work climbs only as far as the nearest clean
 * ancestor. World-space setters convert into the parent's space and end in the local setters.
 * Parent links and child lists mirror each other, and SceneObject walks the same child lists for
 * activity, messages and destruction.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// World values are cached and recomputed when the object or one of its parents moves;
/// <see cref="Version"/> changes whenever the world pose may have changed.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// One counter serves the transforms of every world in the process, so it is bumped with
    /// Interlocked to lose no increments between threads. It wraps on overflow: compare versions
    /// for equality, not order.
    /// </summary>
    private static int s_version;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// Invariant: a clean transform has only clean ancestors, and a dirty one only dirty
    /// descendants. MarkDirty's early exit depends on it.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private int _version = Interlocked.Increment(ref s_version);

    internal Transform() { }

    /// <summary>Changes whenever this transform's world pose may have changed.</summary>
    public int Version => _version;

    /// <summary>Changes whenever any transform's pose may have changed (lets caches skip a scan).</summary>
    internal static int GlobalVersion => Volatile.Read(ref s_version);

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>
    /// Angles are not stored: each read derives them from the quaternion, so whole extra turns,
    /// such as 370 degrees, do not survive a round trip.
    /// </summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else
            {
                // The local position is relative to the parent, so the world point goes through
                // the inverse of the parent's matrix, not this transform's own.
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        // Refresh computes world = parent * local; solving for local gives inverse(parent) *
        // world.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies local scales axis by axis up to the root, ignoring rotation: (2,1,1) under a
    /// parent of (3,1,1) gives (6,1,1). It is not cached, so each read walks the whole chain.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Rotation only, so length is kept. TransformVector also applies scale, and TransformPoint
    /// scale and translation: with a world scale of 2 and no rotation, (1,0,0) stays (1,0,0) here
    /// but becomes (2,0,0) there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles, in local space unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 euler, bool world = false)
    {
        var q = MathX.Euler(euler);
        // The right-hand factor of a quaternion product acts first: q on the left turns about
        // world axes, q on the right about the object's own.
        if (world) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (world) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a vector, in local axes unless <paramref name="world"/>.</summary>
    public void Translate(Vector3 delta, bool world = false) =>
        Position += world ? delta : TransformDirection(delta);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so self-parenting is refused too. A cycle
        // would make Root, Refresh and MarkDirty recurse without end.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child");
        // World pose and activity must be read before the links change, because afterwards they
        // would be computed through the new parent.
        var pos = Position;
        var rot = Rotation;
        var lossy = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : Vector3.Transform(pos, parent.WorldToLocal);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            if (parent is not null)
            {
                var ps = parent.LossyScale;
                // Dividing by the new parent's scale keeps the overall scale: 6 under a parent of
                // 3 becomes a local 2.
                _localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
            else _localScale = lossy;
        }
        MarkDirty();
        // Comes last because it reads the new parent and may run component activation callbacks,
        // which should see the finished links and pose.
        Object.OnParentChanged(wasActive);
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out, so the value passes through unchanged.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live match in sibling order and never backtracks: for "a/b" with two
            // children named "a", only the first is searched for "b". Inactive objects match as
            // well.
            foreach (var c in current._children)
                if (c.Object.IsAlive && c.Object.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Object.IsAlive && c.Object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// True for the transform itself as well as for any ancestor.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() { if (_parent is null) return; _parent._children.Remove(this); _parent._children.Add(this); }
    public void SetAsFirstSibling() { if (_parent is null) return; _parent._children.Remove(this); _parent._children.Insert(0, this); }

    private void MarkDirty()
    {
        // Bumped before the early exit, so every change gives this transform a new version even
        // while it is already dirty.
        _version = Interlocked.Increment(ref s_version);
        // A dirty transform's descendants are dirty too (reading a child refreshes its parents first).
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, which upholds the dirty-flag
            // invariant. With row vectors the local matrix goes on the left: local (1,0,0) under
            // an unrotated parent at (10,0,0) with scale 2 lands at (12,0,0).
            var pm = _parent.LocalToWorld;
            _localToWorld = local * pm;
            _position = Vector3.Transform(_localPosition, pm);
            // Built from quaternions rather than taken from the matrix, so scale cannot distort
            // it; normalizing stops rounding drift from growing down the chain.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Removes this entry from the parent's list, which is why RunDestroy visits children from last
    /// to first.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
