using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Hostiles;

namespace Tarnwick.Game.Content.Props;

/// <summary>
/// A blast: damage falling off with distance to every damage receiver within the radius (soldiers,
/// vehicles, props, the player), a push for loose rigid bodies, and a fireball and smoke.
/// PERF: runs only when something explodes; the receiver lists are reused.
/// </summary>
public static class Explosion
{
    // Sized for a full battlefield, so the first blast does not grow them.
    private static readonly List<CharacterDamage> s_soldiers = new(64);
    private static readonly List<BreakableObject> s_breakables = new(64);
    private static readonly List<ExplosiveObject> s_explosives = new(64);
    private static readonly List<MineExplosion> s_mines = new(16);
    private static readonly List<EnemyVehicleHealth> s_vehicles = new(16);
    private static readonly List<hi_EnemyVehicleHealth> s_helis = new(16);
    private static readonly List<Rigidbody> s_bodies = new(256);

    /// <summary>Explosions set off so far in the running world (tests and the benchmark read it).</summary>
    public static int Count;

    private static float Falloff(Vector3 center, float radius, Vector3 p)
    {
        float d = Vector3.Distance(p, center);
        return d >= radius ? 0f : 1f - d / radius * 0.75f;
    }

    public static void Detonate(Vector3 center, float radius, float damage, float force, Transform? attacker, bool byPlayer)
    {
        try { Resolve(center, radius, damage, force, attacker, byPlayer); }
        finally
        {
            // The lists are only borrowed for the blast: left filled, they would keep the scene they
            // were filled in reachable after it is gone.
            s_soldiers.Clear(); s_breakables.Clear(); s_explosives.Clear();
            s_mines.Clear(); s_vehicles.Clear(); s_helis.Clear(); s_bodies.Clear();
        }
    }

    private static void Resolve(Vector3 center, float radius, float damage, float force, Transform? attacker, bool byPlayer)
    {
        Count++;
        ExplosionEffects.Show(center, radius);

        Scene.FindObjectsOfType(s_soldiers);
        foreach (var s in s_soldiers)
        {
            float k = Falloff(center, radius, s.Transform.Position);
            if (k > 0f && !s.dead)
                s.ApplyDamage(damage * k, Vector3.Normalize(s.Transform.Position - center + Vector3.UnitY * 0.1f), center, attacker, byPlayer, true);
        }
        Scene.FindObjectsOfType(s_vehicles);
        foreach (var v in s_vehicles) { float k = Falloff(center, radius, v.Transform.Position); if (k > 0f) v.ApplyDamage(damage * k * 0.5f); }
        Scene.FindObjectsOfType(s_helis);
        foreach (var h in s_helis) { float k = Falloff(center, radius, h.Transform.Position); if (k > 0f) h.ApplyDamage(damage * k * 0.5f); }
        Scene.FindObjectsOfType(s_breakables);
        foreach (var b in s_breakables) { float k = Falloff(center, radius, b.Transform.Position); if (k > 0f) b.ApplyDamage(damage * k); }
        // Barrels and mines nearby go up a moment later: a chain, not one frame's recursion.
        Scene.FindObjectsOfType(s_explosives);
        foreach (var e in s_explosives) { float k = Falloff(center, radius, e.Transform.Position); if (k > 0f) e.ChainDamage(damage * k); }
        Scene.FindObjectsOfType(s_mines);
        foreach (var m in s_mines) { float k = Falloff(center, radius, m.Transform.Position); if (k > 0f) m.ChainDamage(damage * k); }
        // The player is hurt by blasts too (a barrel shot at close range included); the player's own
        // component applies its rules.
        if (Scene.FindWithTag("Player") is { } player)
        {
            float k = Falloff(center, radius, player.Transform.Position);
            if (k > 0f) player.SendMessage("ApplyDamage", damage * k * 0.4f);
        }
        Scene.FindObjectsOfType(s_bodies);
        foreach (var r in s_bodies)
        {
            var off = r.Transform.Position - center;
            float d = off.Length();
            if (d < radius && r.UseGravity && !r.IsKinematic)
                r.AddForce(Vector3.Normalize(off + Vector3.UnitY * 0.5f) * force * (1f - d / radius) * 0.02f, ForceMode.Impulse);
        }
    }
}

/// <summary>
/// A pooled fireball-and-smoke effect in the active scene. The scene makes it while it is built
/// (<see cref="Prepare"/>), so the first blast of a mission creates nothing.
/// </summary>
public sealed class ExplosionEffects : Behaviour
{
    private static ExplosionEffects? s_instance;
    private ParticleSystem _fire = null!;
    private ParticleSystem _smoke = null!;
    private Light _flash = null!;
    private float _flashLeft;

    /// <summary>The effect of the current world's scene, made now if it has none.</summary>
    public static ExplosionEffects Prepare()
    {
        if (s_instance is not { IsAlive: true } fx || fx.World != World.Current)
        {
            var o = new SceneObject("ExplosionEffects");
            s_instance = fx = o.AddComponent<ExplosionEffects>();
        }
        return fx;
    }

    public static void Show(Vector3 at, float radius) => Prepare().Play(at, radius);

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Awake()
    {
        _fire = Make("Fireball", new Color(1f, 0.55f, 0.15f), BlendMode.Additive, 0.9f, 0.5f, 4f, 9f, -0.2f);
        _smoke = Make("BlastSmoke", new Color(0.25f, 0.23f, 0.22f, 0.85f), BlendMode.Alpha, 1.6f, 2.6f, 1f, 3f, -0.05f);
        var l = new SceneObject("BlastLight", Object);
        _flash = l.AddComponent<Light>();
        _flash.Type = LightType.Point;
        _flash.Color = new Color(1f, 0.7f, 0.4f);
        _flash.Range = 18f;
        _flash.Enabled = false;
    }

    private ParticleSystem Make(string name, Color c, BlendMode blend, float size, float life, float sMin, float sMax, float gravity)
    {
        var o = new SceneObject(name, Object);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false; ps.Looping = false; ps.RateOverTime = 0f; ps.MaxParticles = 400;
        ps.StartColor = c; ps.Blend = blend; ps.StartSizeMin = size; ps.StartSizeMax = size * 1.8f;
        ps.StartLifetimeMin = life * 0.6f; ps.StartLifetimeMax = life; ps.StartSpeedMin = sMin; ps.StartSpeedMax = sMax;
        ps.GravityModifier = gravity; ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.4f; ps.EndSizeFactor = 2.2f;
        return ps;
    }

    private void Play(Vector3 at, float radius)
    {
        if (_fire is null) return; // made in a build that has not finished
        _fire.Transform.Position = at;
        _smoke.Transform.Position = at;
        int n = (int)Math.Clamp(radius * 8f, 12f, 80f);
        _fire.Emit(n);
        _smoke.Emit(n / 2);
        _flash.Transform.Position = at + Vector3.UnitY;
        _flash.Intensity = 6f;
        _flash.Enabled = true;
        _flashLeft = 0.25f;
    }

    protected override void Update()
    {
        if (_flashLeft <= 0f) return;
        _flashLeft -= Time.DeltaTime;
        _flash.Intensity = MathF.Max(0f, _flashLeft * 24f);
        if (_flashLeft <= 0f) _flash.Enabled = false;
    }
}
