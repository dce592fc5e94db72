using Tarnwick.Platform;
using Tarnwick.Game.Content.Props;

namespace Tarnwick.Game.Combat;

/// <summary>A thrown grenade from the object pool: its fuse runs from the throw, then it explodes and goes back to the pool.</summary>
public sealed class GrenadeObject : Behaviour
{
    public float fuseTimeAmt = 2f;
    public float damage = 120f;
    public float radius = 8f;
    public float force = 1400f;
    public int objectPoolIndex;
    public bool exploded;
    private float _armedAt = -1f;

    /// <summary>Starts the fuse (the weapon calls it when the grenade leaves the hand).</summary>
    public void Arm()
    {
        _armedAt = Time.GameTime;
        exploded = false;
    }

    protected override void OnEnable() { _armedAt = -1f; exploded = false; }

    protected override void Update()
    {
        if (_armedAt < 0f || exploded) return;
        if (Time.GameTime - _armedAt < fuseTimeAmt) return;
        exploded = true;
        Explosion.Detonate(Transform.Position, radius, damage, force, Transform, true);
        if (WeaponObjectPool.instance is { } pool) pool.Return(Object);
        else Object.SetActive(false);
    }
}
