using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>What a cast struck: the collider, the point and surface normal, and how far along the cast.</summary>
public struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public readonly SceneObject Object => Collider.Object;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>The rigid body the struck collider moves with (nearest up its parent chain), if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"{Collider} at {Point} ({Distance:F2} m)";
}
