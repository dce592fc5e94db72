using System.Numerics;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Vehicles;

/// <summary>Spins a rotor about one of its local axes.</summary>
public sealed class RotorSpin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float rate = 720f;

    protected override void Update()
    {
        float a = rate * Time.DeltaTime * MathX.Deg2Rad;
        if (a != 0f) Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, a);
    }
}

/// <summary>
/// A tank's tracks: links laid round a loop (the ground run, the sprocket, the upper run, the idler) that
/// travel round it as far as the vehicle rolls, so the tracks move with the hull.
/// </summary>
public sealed class TrackLinks : Behaviour
{
    public VehicleController? gear;
    public Transform[] links = [];
    public float halfLength = 3.0f;
    public float radius = 0.36f;
    /// <summary>Height of the loop's centre line above the origin.</summary>
    public float centre = 0.42f;

    private float _offset;

    /// <summary>Length of the loop.</summary>
    public float Loop => 4f * halfLength + MathF.Tau * radius;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        if (gear is null || gear.Travel == 0f) return;
        _offset = MathX.Repeat(_offset + gear.Travel, Loop);
        Place();
    }

    private void Place()
    {
        int n = links.Length;
        if (n == 0) return;
        float loop = Loop;
        for (int i = 0; i < n; i++)
        {
            if (links[i] is not { } t) continue;
            // Links on the ground stay where they lie while the hull rolls on: seen from the hull they run
            // backward as far as it moves forward.
            float s = MathX.Repeat(i * loop / n + _offset, loop);
            var (y, z, angle) = At(s);
            t.LocalPosition = new Vector3(t.LocalPosition.X, y, z);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        }
    }

    private (float y, float z, float angle) At(float s)
    {
        float run = 2f * halfLength, arc = MathF.PI * radius;
        if (s < run) return (centre - radius, halfLength - s, MathF.PI); // ground run, front to back
        s -= run;
        if (s < arc)
        {
            float a = s / radius; // round the idler at the back
            return (centre - radius * MathF.Cos(a), -halfLength - radius * MathF.Sin(a), MathF.PI - a);
        }
        s -= arc;
        if (s < run) return (centre + radius, -halfLength + s, 0f); // upper run, back to front
        s -= run;
        float b = MathF.Min(s / radius, MathF.PI); // round the sprocket at the front
        return (centre + radius * MathF.Cos(b), halfLength + radius * MathF.Sin(b), -b);
    }
}

/// <summary>
/// A vehicle gun's report: each shot its weapon fires plays the gun (or, in the rocket phase, the launch)
/// and flashes at the muzzle. The machine gun's sound is thinned so a fast gun does not stack voices.
/// </summary>
public sealed class VehicleGunFx : Behaviour
{
    public enemy_weapon_controller? weapon;
    public hi_bl_Turret? turret;
    public AudioSource? source;
    public AudioClip? gunClip;
    public AudioClip? rocketClip;
    public ParticleSystem? flash;
    /// <summary>Fewest seconds between two gun sounds.</summary>
    public float minInterval = 0.09f;

    private int _seen, _seenVoiced;
    private float _lastSound = -10f;

    protected override void Update()
    {
        int fired = weapon?.shotsFired ?? turret?.shots ?? 0;
        if (fired == _seen) return;
        int shots = fired - _seen;
        _seen = fired;
        // Bullets the weapon sent to its sound player are heard there, not a second time here.
        int voiced = weapon?.shotsVoicedBySoundPlayer ?? 0;
        int elsewhere = voiced - _seenVoiced;
        _seenVoiced = voiced;
        bool rocket = weapon is { fire_rocket_on: true } || turret is { rocket: true };
        flash?.Emit(rocket ? 10 : 4);
        if (elsewhere >= shots) return;
        float now = Time.GameTime;
        if (!rocket && now - _lastSound < minInterval) return;
        _lastSound = now;
        source?.PlayOneShot(rocket ? rocketClip ?? gunClip : gunClip);
    }

    /// <summary>The sound-player message of a vehicle weapon (when the gun is its own sound player): the shot's one sound.</summary>
    public void play_fire_sound() => source?.PlayOneShot(gunClip);
}

/// <summary>The look and sound of a blast where a vehicle dies or a shell lands (the damage is the weapon's business).</summary>
public sealed class VehicleBlast : Behaviour
{
    public float radius = 6f;
    public float volume = 1f;

    // Each showing (a reused effect shows again when it is switched on).
    protected override void OnEnable()
    {
        ExplosionEffects.Show(Transform.Position, radius);
        var source = GetComponent<AudioSource>();
        source?.PlayOneShot(VehicleSounds.Blast, volume);
    }
}

/// <summary>Removes its object a while after it appears.</summary>
public sealed class RemoveAfter : Behaviour
{
    public float seconds = 2f;

    protected override void Start() => SceneObject.Destroy(Object, seconds);
}

/// <summary>Particle builders for the vehicles: smoke, fire, muzzle flashes and rocket trails.</summary>
public static class VehicleParticles
{
    public static ParticleSystem Smoke(SceneObject parent, Vector3 at, float size = 1.6f, float rate = 14f, bool active = true)
    {
        var o = new SceneObject("Smoke", parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true; ps.PlayOnAwake = true; ps.RateOverTime = rate; ps.MaxParticles = 160;
        ps.StartColor = new Color(0.16f, 0.15f, 0.14f, 0.8f); ps.Blend = BlendMode.Alpha;
        ps.StartSizeMin = size * 0.6f; ps.StartSizeMax = size; ps.EndSizeFactor = 3.2f;
        ps.StartLifetimeMin = 2.5f; ps.StartLifetimeMax = 4.5f; ps.StartSpeedMin = 1.2f; ps.StartSpeedMax = 2.6f;
        ps.Shape = ParticleShape.Cone; ps.ShapeAngle = 12f; ps.ShapeRadius = 0.4f; ps.GravityModifier = -0.06f;
        ps.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        o.SetActive(active);
        return ps;
    }

    public static ParticleSystem Fire(SceneObject parent, Vector3 at, float size = 1f)
    {
        var o = new SceneObject("Fire", parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true; ps.PlayOnAwake = true; ps.RateOverTime = 26f; ps.MaxParticles = 90;
        ps.StartColor = new Color(1f, 0.5f, 0.12f); ps.EndColor = new Color(0.6f, 0.12f, 0.04f); ps.Blend = BlendMode.Additive;
        ps.StartSizeMin = size * 0.5f; ps.StartSizeMax = size; ps.EndSizeFactor = 0.3f;
        ps.StartLifetimeMin = 0.4f; ps.StartLifetimeMax = 0.9f; ps.StartSpeedMin = 1f; ps.StartSpeedMax = 2.4f;
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = size * 0.6f; ps.GravityModifier = -0.15f;
        return ps;
    }

    /// <summary>A burst-only flash at a muzzle (emitted by the gun's effect).</summary>
    public static ParticleSystem MuzzleFlash(SceneObject parent, Vector3 at, float size = 0.5f)
    {
        var o = new SceneObject("Muzzle Flash", parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false; ps.PlayOnAwake = false; ps.RateOverTime = 0f; ps.MaxParticles = 24; ps.Duration = 0.06f;
        ps.StartColor = new Color(1f, 0.8f, 0.4f); ps.Blend = BlendMode.Additive;
        ps.StartSizeMin = size * 0.6f; ps.StartSizeMax = size; ps.EndSizeFactor = 0.4f;
        ps.StartLifetimeMin = 0.04f; ps.StartLifetimeMax = 0.08f; ps.StartSpeedMin = 0.5f; ps.StartSpeedMax = 3f;
        ps.Shape = ParticleShape.Cone; ps.ShapeAngle = 15f; ps.ShapeRadius = 0.05f;
        return ps;
    }

    public static ParticleSystem Trail(SceneObject parent, Vector3 at)
    {
        var o = new SceneObject("Trail", parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true; ps.PlayOnAwake = true; ps.RateOverTime = 60f; ps.MaxParticles = 120;
        ps.StartColor = new Color(0.75f, 0.73f, 0.7f, 0.55f); ps.Blend = BlendMode.Alpha;
        ps.StartSizeMin = 0.25f; ps.StartSizeMax = 0.4f; ps.EndSizeFactor = 4f;
        ps.StartLifetimeMin = 0.6f; ps.StartLifetimeMax = 1.1f; ps.StartSpeedMin = 0.1f; ps.StartSpeedMax = 0.5f;
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.05f;
        return ps;
    }
}
