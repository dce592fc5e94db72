using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A ball-and-socket link between the rigid body on this object and <see cref="ConnectedBody"/>
/// (or a fixed point in the world when none): the two anchor points are held together, the
/// bodies turn freely about them, limited by <see cref="SwingLimit"/> when set. Used for
/// rag-doll limbs.
/// </summary>
public sealed class Joint : Behaviour
{
    internal PhysicsWorld? _physics;
    internal Rigidbody? _body;
    internal Vector3 _connectedAnchorResolved;
    internal bool _anchorResolved;
    internal Quaternion _restRelative = Quaternion.Identity;
    internal Rigidbody? _linkedA, _linkedB;

    public Rigidbody? ConnectedBody { get; set; }
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Anchor in the connected body's local space (or world space without one).</summary>
    public Vector3 ConnectedAnchor { get; set; }
    /// <summary>Work out <see cref="ConnectedAnchor"/> from where the anchor is when the joint starts.</summary>
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    /// <summary>Largest angle, degrees, between the two bodies' rest orientation and now (0: free).</summary>
    public float SwingLimit { get; set; }
    /// <summary>Impulse per step above which the joint breaks (infinite by default).</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public bool IsBroken { get; internal set; }
    /// <summary>Whether the two joined bodies still collide with each other (off by default, as limbs overlap at the joint).</summary>
    public bool EnableCollision { get; set; }

    protected override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        _anchorResolved = false;
        PhysicsWorld.For(World).AddJoint(this);
    }

    protected override void OnDisable() => _physics?.RemoveJoint(this);
}
