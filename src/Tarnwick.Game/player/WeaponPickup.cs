using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>A weapon lying on the ground (a fallen soldier's gun).</summary>
public sealed class WeaponPickup : Behaviour
{
    /// <summary>Removes the pickup after <paramref name="waitTime"/> seconds.</summary>
    public IEnumerator DestroyWeapon(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        SceneObject.Destroy(Object);
    }
}
