using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>The walker's collision queries answered by the scene's physics (solid colliders only).</summary>
public sealed class PhysicsMovementWorld : IMovementWorld
{
    private readonly Collider[] _overlaps = new Collider[32];

    private readonly RaycastHit[] _hits = new RaycastHit[32];

    /// <summary>
    /// The nearest solid surface along the sweep. Loose physics props (shell cases, grenades, thrown weapons)
    /// never stop the player, and the sweep looks past them: a grenade at the feet must not hide the ground
    /// under it (the player would fall into the hillside).
    /// </summary>
    public bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance, out Vector3 normal)
    {
        int n = radius <= 0f
            ? Physics.RaycastAll(origin, direction, _hits, maxDistance, layerMask, QueryTriggerInteraction.Ignore)
            : Physics.SphereCastAll(origin, radius, direction, _hits, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        distance = 0f;
        normal = Vector3.UnitY;
        bool found = false;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            _hits[i] = default;
            if (hit.Collider is null || hit.Collider.AttachedRigidbody is { IsKinematic: false } || hit.Distance >= best) continue;
            best = hit.Distance;
            distance = hit.Distance;
            normal = hit.Normal;
            found = true;
        }
        return found;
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
