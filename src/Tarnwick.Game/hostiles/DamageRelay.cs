using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>A hit the player took: how much, and who dealt it.</summary>
public sealed class bl_DamageInfo
{
    public float Damage;
    public SceneObject? Sender;

    public bl_DamageInfo(float damage) => Damage = damage;
}

/// <summary>A request for an arrow on the HUD that points toward an attacker.</summary>
public sealed class bl_IndicatorInfo
{
    /// <summary>The attacker's position.</summary>
    public Vector3 Direction;
    public Color Color = new(1f, 1f, 1f, 0f);
    public SceneObject? Sender;
    public Vector2 Size;
    public bool ShowDistance;
    public float TimeToShow = 7f;
    public float PivotSize = 20f;

    public bl_IndicatorInfo(Vector3 direction) => Direction = direction;

    /// <summary>Makes a reused request new again: toward <paramref name="direction"/> from <paramref name="sender"/>, every other value at its default.</summary>
    public void Reset(Vector3 direction, SceneObject? sender)
    {
        Direction = direction;
        Sender = sender;
        Color = new Color(1f, 1f, 1f, 0f);
        Size = Vector2.Zero;
        ShowDistance = false;
        TimeToShow = 7f;
        PivotSize = 20f;
    }
}

/// <summary>
/// The damage and death events of the player, raised to any number of listeners (the HUD's arrows and red
/// screen). The events belong to the world being stepped, so worlds side by side never hear each other.
/// </summary>
public static class bl_DamageDelegate
{
    private sealed class Events
    {
        public Action<bl_IndicatorInfo>? OnIndicator;
        public Action<bl_DamageInfo>? OnDamageEvent;
        public Action? OnDieEvent;
    }

    private static readonly ConditionalWeakTable<World, Events> s_events = new();
    private static Events E => s_events.GetValue(World.Current, static _ => new Events());

    public static event Action<bl_IndicatorInfo>? OnIndicator { add => E.OnIndicator += value; remove => E.OnIndicator -= value; }
    public static event Action<bl_DamageInfo>? OnDamageEvent { add => E.OnDamageEvent += value; remove => E.OnDamageEvent -= value; }
    public static event Action? OnDieEvent { add => E.OnDieEvent += value; remove => E.OnDieEvent -= value; }

    public static void NewEntry(bl_IndicatorInfo info) => Raise(E.OnIndicator, info);
    public static void OnDamage(bl_DamageInfo info) => Raise(E.OnDamageEvent, info);

    public static void OnDie()
    {
        var handlers = E.OnDieEvent;
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); }
            catch (Exception e) { Log.Exception(e, "death listener"); }
        }
    }

    private static void Raise<T>(Action<T>? handlers, T info)
    {
        if (handlers is null) return;
        // One listener that throws must not keep the others from hearing the event.
        // Walked without copying the list: a hit raises this on every shot that lands.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(info); }
            catch (Exception e) { Log.Exception(e, "damage listener"); }
        }
    }
}

/// <summary>Hands arrow requests to the HUD's indicator kit.</summary>
public static class bl_IndicatorUtils
{
    public static void SetIndicator(bl_IndicatorInfo info) => bl_DamageDelegate.NewEntry(info);
}

/// <summary>
/// The player's health mirror: follows the player's own hit points (its maximum, the damage actually taken,
/// heals) and raises the damage and death events. It is reset with the player on respawn, so its death
/// event fires once per real death.
/// </summary>
public sealed class bl_DamageCallback : Behaviour
{
    public float Health = 100f;
    public float MaxHealth = 100f;
    public bool isDie;

    public void OnDamage(bl_DamageInfo info)
    {
        if (isDie) return;
        Health -= float.IsFinite(info.Damage) ? MathF.Max(0f, info.Damage) : 0f;
        bl_DamageDelegate.OnDamage(info);
        if (Health <= 0f)
        {
            Health = 0f;
            isDie = true;
            bl_DamageDelegate.OnDie();
        }
    }

    /// <summary>The player was healed by <paramref name="amount"/>.</summary>
    public void OnHeal(float amount)
    {
        if (isDie || !float.IsFinite(amount) || amount <= 0f) return;
        Health = MathF.Min(MaxHealth, Health + amount);
    }

    /// <summary>The player (re)starts with <paramref name="maximum"/> hit points.</summary>
    public void ResetHealth(float maximum)
    {
        MaxHealth = Health = maximum;
        isDie = false;
    }

    /// <summary>Reached by the player's "Die" message: the mirror dies with the player.</summary>
    public void Die()
    {
        if (isDie) return;
        Health = 0f;
        isDie = true;
        bl_DamageDelegate.OnDie();
    }
}

/// <summary>A physics projectile or falling object that hurts the player on contact.</summary>
public sealed class bl_Attaker : Behaviour
{
    public SceneObject? Sender;
    /// <summary>Minimum and maximum damage.</summary>
    public Vector2 DamageRange = new(2f, 7f);

    protected override void Start() => StartRoutine(LiftLater());

    private System.Collections.IEnumerator LiftLater()
    {
        yield return Wait.Seconds(8f);
        if (GetComponent<Rigidbody>() is { } body) body.AddForce(100f * Vector3.UnitY, ForceMode.Impulse);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (other is null || !other.CompareTag("Player")) return;
        float damage = GameRandom.Range(DamageRange.X, DamageRange.Y);
        if (other.Layer != 20 && other.Layer != 11) return;
        other.GetComponent<FPSPlayer>()?.ApplyDamage(damage, null, false);
        other.GetComponent<LeanColliderDamage>()?.ApplyDamage(damage);
    }
}
