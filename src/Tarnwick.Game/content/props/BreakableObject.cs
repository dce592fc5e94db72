using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Props;

/// <summary>
/// A prop that breaks when shot enough: crates, bottles, fence boards. On breaking it hides its intact
/// model, shows its broken pieces (if any), throws debris and stops blocking shots.
/// </summary>
public sealed class BreakableObject : Behaviour
{
    public float hitPoints = 40f;
    public SceneObject? intactModel;
    public SceneObject? brokenModel;
    public Color debrisColor = new(0.55f, 0.4f, 0.22f);
    public bool broken;
    public float lastDamage;

    public void ApplyDamage(float damage)
    {
        if (broken || damage <= 0f) return;
        lastDamage = damage;
        hitPoints -= damage;
        if (hitPoints <= 0f) Break();
    }

    private void Break()
    {
        broken = true;
        hitPoints = 0f;
        DebrisEffects.Burst(Transform.Position + Vector3.UnitY * 0.4f, debrisColor, 18);
        intactModel?.SetActive(false);
        brokenModel?.SetActive(true);
        // No intact model configured: the whole prop goes.
        if (intactModel is null) Object.SetActive(false);
        else DisableColliders(Object);
    }

    /// <summary>Turns off every collider on the object (no list is made: a break in play allocates nothing).</summary>
    internal static void DisableColliders(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.Enabled = false;
    }
}

/// <summary>A pooled debris burst, made while the scene is built (<see cref="Prepare"/>).</summary>
public sealed class DebrisEffects : Behaviour
{
    private static DebrisEffects? s_instance;
    private ParticleSystem _ps = null!;

    /// <summary>The burst of the current world's scene, made now if it has none.</summary>
    public static DebrisEffects Prepare()
    {
        if (s_instance is not { IsAlive: true } fx || fx.World != World.Current)
        {
            var o = new SceneObject("DebrisEffects");
            s_instance = fx = o.AddComponent<DebrisEffects>();
        }
        return fx;
    }

    public static void Burst(Vector3 at, Color color, int count)
    {
        var ps = Prepare()._ps;
        if (ps is null) return; // made in a build that has not finished
        var rng = World.Current.Random;
        for (int i = 0; i < count; i++)
        {
            var v = rng.InsideUnitSphere * 4f + Vector3.UnitY * 3f;
            ps.Emit(at + rng.InsideUnitSphere * 0.3f, v, rng.Range(0.06f, 0.16f), rng.Range(0.8f, 1.6f), color);
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Awake()
    {
        _ps = Object.AddComponent<ParticleSystem>();
        _ps.PlayOnAwake = false; _ps.Looping = false; _ps.RateOverTime = 0f; _ps.MaxParticles = 300;
        _ps.GravityModifier = 1f; _ps.Blend = BlendMode.Opaque; _ps.EndAlphaFactor = 1f;
    }
}
