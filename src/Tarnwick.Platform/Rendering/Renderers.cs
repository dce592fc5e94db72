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
    /// <summary>Bumped whenever a renderer is added or removed (batch caches compare it).</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r) { Meshes.Add(r); Version++; }
    internal void Remove(MeshRenderer r) { SwapRemove(Meshes, r); Version++; }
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
