using System.Numerics;

namespace Tarnwick.Game.Player;

/// <summary>
/// The collision queries the walking component moves by: sweeps of a sphere (or a ray, radius 0)
/// and the push that gets a sphere out of whatever it overlaps. The physics module answers them
/// against every collider of the scene; tests may answer them from a few shapes.
/// </summary>
public interface IMovementWorld
{
    /// <summary>Sweeps a sphere; the first blocking surface within <paramref name="maxDistance"/>.</summary>
    bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance, out Vector3 normal);

    /// <summary>The smallest move that takes a sphere out of every solid it overlaps (zero when free).</summary>
    Vector3 Depenetrate(Vector3 center, float radius, int layerMask);
}
