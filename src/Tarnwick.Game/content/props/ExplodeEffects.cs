using System.Numerics;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Props;

/// <summary>
/// An explosion-effect object: particle systems, a sound, a scorch mark and a light that fades from
/// <see cref="fadeStart"/> to <see cref="fadeEnd"/> over <see cref="fadeTime"/>. It plays when asked to
/// (<see cref="Explode"/>), never by itself: placed in a battle, it must not go off with every shot.
/// </summary>
public abstract class ExplodeEffect : Behaviour
{
    public ParticleSystem? ExplodeVideoParticles;
    public ParticleSystem? SmokeParticles;
    public ParticleSystem? SparkParticles;
    public AudioSource? ExplodeAudio;
    public SceneObject? ScorchMark;
    public Light? ExplodeLight;
    public float fadeStart = 4f;
    public float fadeEnd;
    public float fadeTime = 1f;
    public float t;

    /// <summary>The light is fading.</summary>
    public bool Fading { get; private set; }

    /// <summary>Plays the explosion where the object stands.</summary>
    public void Explode()
    {
        Begin();
        ExplodeVideoParticles?.Play();
        SmokeParticles?.Play();
        SparkParticles?.Play();
        PlayExtra();
        ExplodeAudio?.Play();
        ScorchMark?.SetActive(true);
        t = 0f;
        Fading = true;
        if (ExplodeLight is not null)
        {
            ExplodeLight.Enabled = true;
            ExplodeLight.Intensity = fadeStart;
        }
    }

    /// <summary>What a variant does before its particles play.</summary>
    protected virtual void Begin() { }

    protected virtual void PlayExtra() { }

    protected override void Update()
    {
        if (!Fading) return;
        float dt = Time.DeltaTime;
        if (t < fadeTime)
        {
            t += dt;
            float k = fadeTime > 0f ? Math.Clamp(t / fadeTime, 0f, 1f) : 1f;
            if (ExplodeLight is not null) ExplodeLight.Intensity = fadeStart + (fadeEnd - fadeStart) * k;
        }
        if (t >= fadeTime)
        {
            t = 0f;
            Fading = false;
            if (ExplodeLight is not null) { ExplodeLight.Intensity = fadeEnd; ExplodeLight.Enabled = false; }
        }
    }

    protected static void Restart(ParticleSystem? ps)
    {
        if (ps is null) return;
        ps.Stop(true);
    }
}

/// <summary>A crate that bursts: its crate animation, then the common explosion.</summary>
public sealed class Crate_Explode : ExplodeEffect
{
    public SceneObject? CrateExplode;

    protected override void Begin() => CrateExplode?.GetComponent<LegacyAnimation>()?.Play("CrateExplodeAnim");
}

/// <summary>The detailed explosion, with a fireball; its particles start clean each time.</summary>
public sealed class Explode_DetailedExplosion : ExplodeEffect
{
    public ParticleSystem? Fireball;

    protected override void Begin()
    {
        Restart(ExplodeVideoParticles); Restart(SmokeParticles); Restart(SparkParticles); Restart(Fireball);
    }

    protected override void PlayExtra() => Fireball?.Play();
}

/// <summary>A plasma burst: a brighter light, its particles start clean each time.</summary>
public sealed class Explode_PlasmaExplosion : ExplodeEffect
{
    public Explode_PlasmaExplosion() => fadeStart = 8f;

    protected override void Begin()
    {
        Restart(ExplodeVideoParticles); Restart(SmokeParticles); Restart(SparkParticles);
    }
}

/// <summary>
/// A few detailed explosions kept ready in the mission for the air strike's kills: several soldiers die
/// within a frame or two, so each kill takes the next one in turn. Made while the scene is built.
/// </summary>
public sealed class StrikeExplosions : Behaviour
{
    public readonly List<Explode_DetailedExplosion> Pool = new();
    private int _next;

    /// <summary>Blasts played so far (tests read it).</summary>
    public int Played;

    public static StrikeExplosions Build(SceneObject parent, int count = 4)
    {
        var o = new SceneObject("StrikeExplosions", parent);
        var pool = o.AddComponent<StrikeExplosions>();
        for (int i = 0; i < count; i++)
            pool.Pool.Add(Scene.Instantiate(ExplodeEffectKit.Detailed, o.Transform).GetComponent<Explode_DetailedExplosion>()!);
        return pool;
    }

    public void Play(Vector3 at)
    {
        if (Pool.Count == 0) return;
        var e = Pool[_next];
        _next = (_next + 1) % Pool.Count;
        if (e is not { IsAlive: true }) return;
        e.Transform.Position = at;
        e.Explode();
        Played++;
    }
}

/// <summary>The three explosion-effect objects, built from particles, a flat scorch mark and a point light.</summary>
public static class ExplodeEffectKit
{
    private static readonly Lazy<Mesh> s_crate = new(static () => new MeshBuilder().Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), new Color32(120, 92, 56)).ToMesh("crate"));
    private static readonly Lazy<Mesh> s_scorch = new(static () => new MeshBuilder().Plane(new Vector3(0f, 0.03f, 0f), new Vector2(3.2f, 3.2f), new Color32(24, 22, 20)).ToMesh("scorch"));
    private static readonly Material s_crateMaterial = new("Crate", Color.White);
    private static readonly Material s_scorchMaterial = new("Scorch", Color.White);

    public static readonly Template Crate = new("Crate_Explode", static o =>
    {
        var e = Common(o.AddComponent<Crate_Explode>(), new Color(1f, 0.6f, 0.2f));
        var crate = new SceneObject("CrateExplode", o);
        var box = crate.AddComponent<MeshRenderer>();
        box.Mesh = s_crate.Value;
        box.Material = s_crateMaterial;
        // The crate's boards fly apart: it grows and sinks out of sight in half a second.
        crate.AddComponent<LegacyAnimation>().AddClip("CrateExplodeAnim", 0.5f, false, static (c, k) =>
        {
            c.Transform.LocalScale = Vector3.One * (1f + k * 0.6f) * (1f - k);
        });
        e.CrateExplode = crate;
    });

    public static readonly Template Detailed = new("Explode_DetailedExplosion", static o =>
    {
        var e = Common(o.AddComponent<Explode_DetailedExplosion>(), new Color(1f, 0.55f, 0.15f));
        e.Fireball = Particles(o, "Fireball", new Color(1f, 0.45f, 0.1f), BlendMode.Additive, 2.2f, 0.7f, 2f, 6f, 50);
    });

    public static readonly Template Plasma = new("Explode_PlasmaExplosion", static o =>
    {
        Common(o.AddComponent<Explode_PlasmaExplosion>(), new Color(0.45f, 0.75f, 1f));
    });

    private static T Common<T>(T e, Color flame) where T : ExplodeEffect
    {
        var o = e.Object;
        e.ExplodeVideoParticles = Particles(o, "ExplodeVideoParticles", flame, BlendMode.Additive, 1.4f, 0.5f, 4f, 10f, 40);
        e.SmokeParticles = Particles(o, "SmokeParticles", new Color(0.22f, 0.21f, 0.2f, 0.85f), BlendMode.Alpha, 2.2f, 2.4f, 1f, 3f, 24);
        e.SparkParticles = Particles(o, "SparkParticles", new Color(1f, 0.85f, 0.5f), BlendMode.Additive, 0.15f, 0.8f, 8f, 18f, 30);
        var audio = new SceneObject("ExplodeAudio", o).AddComponent<AudioSource>();
        audio.Clip = VehicleSounds.Blast;
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 400f;
        e.ExplodeAudio = audio;
        var scorch = new SceneObject("ScorchMark", o);
        var r = scorch.AddComponent<MeshRenderer>();
        r.Mesh = s_scorch.Value;
        r.Material = s_scorchMaterial;
        scorch.SetActive(false);
        e.ScorchMark = scorch;
        var l = new SceneObject("ExplodeLight", o);
        l.Transform.LocalPosition = Vector3.UnitY;
        var light = l.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = flame;
        light.Range = 20f;
        light.Enabled = false;
        e.ExplodeLight = light;
        return e;
    }

    private static ParticleSystem Particles(SceneObject parent, string name, Color c, BlendMode blend, float size, float life, float sMin, float sMax, int burst)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false; ps.Looping = false; ps.Duration = 0.15f; ps.RateOverTime = burst / 0.15f; ps.MaxParticles = burst * 2;
        ps.StartColor = c; ps.Blend = blend; ps.StartSizeMin = size; ps.StartSizeMax = size * 1.7f;
        ps.StartLifetimeMin = life * 0.6f; ps.StartLifetimeMax = life; ps.StartSpeedMin = sMin; ps.StartSpeedMax = sMax;
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.5f; ps.EndSizeFactor = 2f; ps.GravityModifier = -0.05f;
        return ps;
    }
}
