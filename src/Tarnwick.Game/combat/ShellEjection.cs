using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// An ejected shell case: it rides with the weapon for a moment (so it leaves the gun as the view turns),
/// is then released into the world, falls, and after <c>shellDuration</c> seconds goes back to the pool.
/// </summary>
public sealed class ShellEjection : Behaviour
{
    public WeaponBehavior? WeaponBehaviorComponent;
    public Rigidbody? RBComponent;
    public int objectPoolIndex;
    public float parentTime = 0.2f;

    private float _born;
    private bool _released;
    private float _duration = 5f;
    private Vector3 _spin;

    internal void ResetShell(WeaponBehavior weapon, Rigidbody? body, int poolIndex)
    {
        WeaponBehaviorComponent = weapon;
        RBComponent = body;
        objectPoolIndex = poolIndex;
        StopAllRoutines();
        var pw = weapon.PlayerWeaponsComponent;
        parentTime = pw is null ? 0.2f : weapon.MouseLookComponent is { dzAiming: true } ? pw.shellDzParentTime : pw.shellBtParentTime;
        _duration = weapon.shellDuration;
        _spin = new Vector3(weapon.shellRotateUp, weapon.shellRotateSide, 0f) * 720f;
    }

    internal void InitializeShell()
    {
        _born = Time.GameTime;
        _released = false;
        if (RBComponent is not null) RBComponent.UseGravity = true;
    }

    protected override void Update()
    {
        float age = Time.GameTime - _born;
        if (!_released && age > parentTime && WeaponObjectPool.instance is { } pool)
        {
            _released = true;
            Transform.SetParent(pool.Transform, true);
        }
        if (RBComponent is null)
        {
            // Without a physics body the case still arcs away and drops.
            Transform.Position += new Vector3(0f, -2.5f * age, 0f) * Time.DeltaTime;
        }
        Transform.Rotate(_spin * Time.DeltaTime);
        if (age > _duration) WeaponObjectPool.instance?.Return(Object);
    }
}
