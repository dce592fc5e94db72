using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>The walker's collision queries answered by the scene's physics (solid colliders only).</summary>
public sealed class PhysicsMovementWorld : IMovementWorld
{
    private readonly Collider[] _overlaps = new Collider[32];

    public bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance, out Vector3 normal)
    {
        RaycastHit hit;
        bool found = radius <= 0f
            ? Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore)
            : Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        // Loose physics props (shell cases, thrown weapons) never stop the player.
        if (!found || hit.Collider is null || hit.Collider.AttachedRigidbody is { IsKinematic: false })
        {
            distance = 0f;
            normal = Vector3.UnitY;
            return false;
        }
        distance = hit.Distance;
        normal = hit.Normal;
        return true;
    }

    public Vector3 Depenetrate(Vector3 center, float radius, int layerMask)
    {
        int n = Physics.OverlapSphere(center, radius, _overlaps, layerMask, QueryTriggerInteraction.Ignore);
        var push = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c is null || c.AttachedRigidbody is { IsKinematic: false }) continue;
            var closest = c.ClosestPoint(center + push);
            var away = center + push - closest;
            float d = away.Length();
            if (d >= radius) continue;
            if (d < 1e-5f)
            {
                // The centre is inside the shape: leave upward (terrain, low props).
                push += Vector3.UnitY * radius;
                continue;
            }
            push += away / d * (radius - d);
        }
        return push;
    }
}

public partial class FPSRigidBodyWalker
{
    partial void ResizeCapsuleCore(Collider c, float height)
    {
        if (c is CapsuleCollider capsuleCollider) capsuleCollider.Height = height;
    }
}
