using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>A static prop: its pose does not change, so the backend may batch or instance it.</summary>
    public bool IsStatic { get; set; }
    /// <summary>Drawn after the world with its own depth range (the first-person weapon).</summary>
    public bool ViewModel { get; set; }
    /// <summary>A finer version of <see cref="Mesh"/> over the same ground, drawn instead of it while the
    /// camera is within <see cref="DetailDistance"/> of the mesh's bounds (null: none).</summary>
    public Mesh? Detail { get; set; }
    public float DetailDistance { get; set; }

    public Material[] Materials => Material is null ? Array.Empty<Material>() : new[] { Material };

    /// <summary>World bounds of the mesh.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnable() => World.RenderRegistry.Add(this);
    protected override void OnDisable() => World.RenderRegistry.Remove(this);
}

/// <summary>A line strip through points (tracers, laser sights, ropes).</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _points = new Vector3[2];
    public int PositionCount { get; private set; }
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public BlendMode Blend { get; set; } = BlendMode.Additive;

    public void SetPositionCount(int count)
    {
        if (count < 0) count = 0;
        if (count > _points.Length) Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
        PositionCount = count;
    }

    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)PositionCount) _points[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)PositionCount ? _points[index] : Vector3.Zero;

    /// <summary>A point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void OnEnable() => World.RenderRegistry.Add(this);
    protected override void OnDisable() => World.RenderRegistry.Remove(this);
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    protected override void OnEnable() => World.RenderRegistry.Add(this);
    protected override void OnDisable() => World.RenderRegistry.Remove(this);
}

/// <summary>Sky, ambient light, fog and sun of the active scene.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.32f, 0.52f, 0.82f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.85f, 0.92f);
    public Color SkyGround { get; set; } = new(0.45f, 0.42f, 0.38f);
    public Color Ambient { get; set; } = new(0.42f, 0.44f, 0.48f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.75f, 0.8f, 0.86f);
    /// <summary>Linear fog from start to end distance.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 450f;
    /// <summary>The directional light that lights the world (null: the first enabled directional light).</summary>
    public Light? Sun { get; set; }

    /// <summary>Colour of the disc drawn in the sky where the sun is (alpha 0: none).</summary>
    public Color SunDisc { get; set; } = new(1f, 0.97f, 0.88f, 0f);
    /// <summary>Angular radius of the sun disc, degrees (its glow reaches several times further).</summary>
    public float SunDiscSize { get; set; } = 1.2f;
    /// <summary>A second, paler disc (the moon at dusk; alpha 0: none), the way toward it and its angular radius, degrees.</summary>
    public Color MoonDisc { get; set; } = new(0.9f, 0.92f, 1f, 0f);
    public Vector3 MoonDirection { get; set; } = Vector3.UnitY;
    public float MoonDiscSize { get; set; } = 1.4f;
    /// <summary>Colour of the lit tops of the clouds; their undersides are darker.</summary>
    public Color CloudColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    /// <summary>Share of the sky the clouds cover, 0 (clear) to 1.</summary>
    public float CloudCover { get; set; }
    /// <summary>Picks where the clouds stand (the same seed, the same sky).</summary>
    public int CloudSeed { get; set; } = 1;
    /// <summary>How strongly the fog colour veils the sky just above the horizon, 0 to 1.</summary>
    public float Haze { get; set; }
}

/// <summary>
/// A soft dark patch on the ground under a moving thing (soldier, vehicle, loose prop, wreck), so it
/// stands on the ground instead of floating. The owner keeps <see cref="GroundPoint"/> and
/// <see cref="GroundNormal"/> up to date (a ray down each frame); the backend draws the patch, fading
/// it as the thing rises above the ground and with distance from the camera.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>Half the patch's length along the thing's forward axis and half its width, metres.</summary>
    public Vector2 Size { get; set; } = new(0.6f, 0.6f);
    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Strength { get; set; } = 0.55f;
    /// <summary>Where the ground lies under the thing; <see cref="HasGround"/> false when nothing is below.</summary>
    public Vector3 GroundPoint { get; set; }
    public Vector3 GroundNormal { get; set; } = Vector3.UnitY;
    public bool HasGround { get; set; }
    /// <summary>Height above the ground at which the patch has faded out, metres.</summary>
    public float FadeHeight { get; set; } = 3f;
    /// <summary>Layers the ray down looks for ground on.</summary>
    public int GroundMask { get; set; } = Physics.DefaultRaycastLayers;

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Vector3 _lastProbe = new(float.NaN);

    protected override void OnEnable()
    {
        World.RenderRegistry.Add(this);
        _lastProbe = new Vector3(float.NaN);
    }

    protected override void OnDisable() => World.RenderRegistry.Remove(this);

    /// <summary>Finds the ground again once the thing has moved (a resting one costs nothing).</summary>
    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _lastProbe) < 0.0004f) return;
        _lastProbe = p;
        Probe(p);
    }

    /// <summary>Casts down from a little above the thing and keeps the nearest hit that is not its own.</summary>
    public void Probe(Vector3 from)
    {
        HasGround = false;
        int n = Physics.RaycastAll(from + Vector3.UnitY * 0.5f, -Vector3.UnitY, _hits, FadeHeight + 0.5f, GroundMask, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        var root = Transform;
        for (int i = 0; i < n; i++)
        {
            ref readonly var h = ref _hits[i];
            var t = h.Transform;
            if (t == root || t.IsChildOf(root) || h.Rigidbody is { } body && (body.Transform == root || body.Transform.IsChildOf(root))) continue;
            if (h.Distance >= best) continue;
            best = h.Distance;
            GroundPoint = h.Point;
            GroundNormal = h.Normal;
            HasGround = true;
        }
    }
}

/// <summary>What the backend draws this frame: every enabled renderer, line, light, particle system, camera and canvas.</summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> Meshes = new(2048);
    public readonly List<LineRenderer> Lines = new(64);
    public readonly List<Light> Lights = new(16);
    public readonly List<ParticleSystem> Particles = new(128);
    public readonly List<Camera> Cameras = new(4);
    public readonly List<Canvas> Canvases = new(8);
    public readonly List<ContactShadow> Shadows = new(64);
    /// <summary>Bumped whenever a renderer is added or removed (batch caches compare it).</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r) { Meshes.Add(r); Version++; }
    internal void Remove(MeshRenderer r) { SwapRemove(Meshes, r); Version++; }
    internal void Add(ContactShadow s) => Shadows.Add(s);
    internal void Remove(ContactShadow s) => SwapRemove(Shadows, s);
    internal void Add(LineRenderer r) => Lines.Add(r);
    internal void Remove(LineRenderer r) => SwapRemove(Lines, r);
    internal void Add(Light l) => Lights.Add(l);
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(ParticleSystem p) => Particles.Add(p);
    internal void Remove(ParticleSystem p) => SwapRemove(Particles, p);
    internal void Add(Camera c) { Cameras.Add(c); Cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth)); }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Canvas c) { Canvases.Add(c); SortCanvases(); }
    internal void Remove(Canvas c) => Canvases.Remove(c);
    internal void SortCanvases() => Canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>The sun: the configured one, else the first enabled directional light.</summary>
    public Light? FindSun(RenderSettings settings)
    {
        if (settings.Sun is { } s && s.IsActiveAndEnabled) return s;
        foreach (var l in Lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }
}

public sealed partial class World
{
    public RenderRegistry RenderRegistry { get; } = new();
}
