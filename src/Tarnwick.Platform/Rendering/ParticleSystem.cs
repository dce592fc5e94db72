using System.Numerics;

namespace Tarnwick.Platform;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float StartSize;
    public Color Color;
    public Color BaseColor;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float AngularVelocity;
    public readonly bool Alive => Age < Lifetime;
}

public enum ParticleShape { Point, Sphere, Cone, Box }

/// <summary>
/// CPU particles in a fixed pool (no allocation once created). Emits at <see cref="RateOverTime"/> while
/// playing, or in bursts through <see cref="Emit"/>. Particles live in world space unless
/// <see cref="LocalSpace"/>; size and alpha change linearly over a particle's life.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private float _elapsed;
    private bool _playing;

    public int MaxParticles { get => _particles.Length; set { if (value > 0 && value != _particles.Length) { Array.Resize(ref _particles, value); _count = Math.Min(_count, value); } } }
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while playing (the "rate over time" constant).</summary>
    public float RateOverTime { get; set; } = 10f;
    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.2f;
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Alpha at the end of life as a factor of the start alpha.</summary>
    public float EndAlphaFactor { get; set; } = 0f;
    public Color? EndColor { get; set; }
    /// <summary>Multiplier of world gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees, or sphere radius / box half size in metres.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;
    public bool LocalSpace { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    public float StartRotationMax { get; set; } = 180f;
    public float AngularVelocityMax { get; set; }
    /// <summary>Stretch along velocity (tracer streaks, sparks); 0 keeps particles square.</summary>
    public float VelocityStretch { get; set; }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool IsPlaying => _playing;
    public bool HasParticlesOrPlaying => _playing || _count > 0;

    protected override void OnEnable()
    {
        World.RenderRegistry.Add(this);
        if (PlayOnAwake && !_playing && _elapsed == 0f) Play();
    }

    protected override void OnDisable() => World.RenderRegistry.Remove(this);

    public void Play() { _playing = true; _elapsed = 0f; }
    public void Stop(bool clear = false) { _playing = false; if (clear) _count = 0; }
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once from the system's transform.</summary>
    public void Emit(int count)
    {
        var pos = LocalSpace ? Vector3.Zero : Transform.Position;
        var rot = LocalSpace ? Quaternion.Identity : Transform.Rotation;
        var rng = World.Random;
        for (int i = 0; i < count; i++)
        {
            if (_count >= _particles.Length)
            {
                // Pool full: recycle the oldest slot.
                int oldest = 0; float best = -1f;
                for (int k = 0; k < _count; k++) if (_particles[k].Age / _particles[k].Lifetime > best) { best = _particles[k].Age / _particles[k].Lifetime; oldest = k; }
                Spawn(ref _particles[oldest], pos, rot, rng);
                continue;
            }
            Spawn(ref _particles[_count++], pos, rot, rng);
        }
    }

    /// <summary>Emits one particle with an explicit position, velocity, size, colour and life.</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        int slot = _count < _particles.Length ? _count++ : 0;
        _particles[slot] = new Particle { Position = position, Velocity = velocity, Size = size, StartSize = size, Color = color, BaseColor = color, Lifetime = MathF.Max(0.01f, lifetime), Age = 0f };
    }

    private void Spawn(ref Particle p, Vector3 pos, Quaternion rot, RandomSource rng)
    {
        Vector3 dir;
        Vector3 offset = Vector3.Zero;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = rng.OnUnitSphere; offset = dir * rng.Range(0f, ShapeRadius); break;
            case ParticleShape.Box:
                dir = Vector3.UnitZ; offset = new Vector3(rng.Range(-ShapeRadius, ShapeRadius), rng.Range(-ShapeRadius, ShapeRadius), rng.Range(-ShapeRadius, ShapeRadius)); break;
            case ParticleShape.Cone:
                {
                    float a = rng.Range(0f, ShapeAngle) * MathX.Deg2Rad;
                    float b = rng.Range(0f, MathF.Tau);
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a));
                    var c = rng.InsideUnitCircle * ShapeRadius;
                    offset = new Vector3(c.X, c.Y, 0f);
                    break;
                }
            default: dir = Vector3.UnitZ; break;
        }
        dir = Vector3.Transform(dir, rot);
        offset = Vector3.Transform(offset, rot);
        float size = rng.Range(StartSizeMin, StartSizeMax);
        p = new Particle
        {
            Position = pos + offset,
            Velocity = dir * rng.Range(StartSpeedMin, StartSpeedMax),
            Size = size,
            StartSize = size,
            Color = StartColor,
            BaseColor = StartColor,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, rng.Range(StartLifetimeMin, StartLifetimeMax)),
            Rotation = rng.Range(0f, StartRotationMax),
            AngularVelocity = rng.Range(-AngularVelocityMax, AngularVelocityMax),
        };
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            _elapsed += dt;
            if (!Looping && _elapsed >= Duration) _playing = false;
            else if (RateOverTime > 0f)
            {
                _emitCarry += RateOverTime * dt;
                int n = (int)_emitCarry;
                if (n > 0) { _emitCarry -= n; Emit(n); }
            }
        }
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        float dragK = MathF.Max(0f, 1f - Drag * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * dragK;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
            var c = EndColor is { } ec ? Color.Lerp(p.BaseColor, ec, t) : p.BaseColor;
            c.A = p.BaseColor.A * (1f + (EndAlphaFactor - 1f) * t);
            p.Color = c;
            _particles[w++] = p;
        }
        _count = w;
    }
}
