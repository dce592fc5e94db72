using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>One point of a contact: where, along which normal (pointing toward the receiver), how deep.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact reported to <see cref="Behaviour.OnCollisionEnter"/> and
/// <see cref="Behaviour.OnCollisionExit"/>: the other collider, its body, and (on enter) the
/// contact points and the relative speed of the impact. The physics step reuses one instance
/// for every callback, so read what is needed during the call rather than keeping it.
/// </summary>
public class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }
    public SceneObject? Object => Collider?.Object;
    public Transform? Transform => Collider?.Transform;
    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider? ThisCollider { get; internal set; }
    /// <summary>Velocity of the other side relative to the receiver at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
}
