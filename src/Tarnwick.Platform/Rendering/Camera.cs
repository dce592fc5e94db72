using System.Numerics;

namespace Tarnwick.Platform;

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene. Field of view is vertical, in degrees. Screen points are in pixels with the origin
/// at the bottom-left; their Z is the distance along the view direction. The viewport is a normalised
/// rectangle of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Layers drawn, as a bit mask.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Per-layer cull distance in metres; 0 means the far plane.</summary>
    public float[] LayerCullDistances { get; set; } = new float[32];
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = World.Current.RenderRegistry.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].IsActiveAndEnabled && cams[i].Object.Tag == "MainCamera") return cams[i];
            return null;
        }
    }

    protected override void OnEnable() => World.RenderRegistry.Add(this);
    protected override void OnDisable() => World.RenderRegistry.Remove(this);

    public float PixelWidth => Viewport.Width * World.ScreenWidth;
    public float PixelHeight => Viewport.Height * World.ScreenHeight;
    public float Aspect => PixelHeight <= 0f ? 1f : PixelWidth / PixelHeight;

    /// <summary>A point in view space: X right, Y up, Z forward (distance in front of the camera).</summary>
    public Vector3 WorldToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToView(world);
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * t * Aspect);
        float ny = v.Y / (z * t);
        float sx = Viewport.X * World.ScreenWidth + (nx * 0.5f + 0.5f) * PixelWidth;
        float sy = Viewport.Y * World.ScreenHeight + (ny * 0.5f + 0.5f) * PixelHeight;
        return new Vector3(sx, sy, v.Z);
    }

    /// <summary>Viewport point: 0–1 across the camera's rectangle, Z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3((s.X - Viewport.X * World.ScreenWidth) / MathF.Max(1f, PixelWidth), (s.Y - Viewport.Y * World.ScreenHeight) / MathF.Max(1f, PixelHeight), s.Z);
    }

    /// <summary>The world point at screen position (X, Y) and distance Z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(screen.X, screen.Y);
        // dir has view-space Z of 1, so scaling by Z lands at that depth.
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var d = ViewDirection(screen.X, screen.Y);
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(d, Transform.Rotation)));
    }

    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(Viewport.X * World.ScreenWidth + viewport.X * PixelWidth, Viewport.Y * World.ScreenHeight + viewport.Y * PixelHeight));

    private Vector3 ViewDirection(float sx, float sy)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float nx = ((sx - Viewport.X * World.ScreenWidth) / MathF.Max(1f, PixelWidth) - 0.5f) * 2f;
        float ny = ((sy - Viewport.Y * World.ScreenHeight) / MathF.Max(1f, PixelHeight) - 0.5f) * 2f;
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }

    /// <summary>Six planes (left, right, bottom, top, near, far) with normals pointing into the view volume.</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float tv = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float th = tv * Aspect;
        planes[0] = MakePlane(Vector3.Normalize(fwd * th + right), pos);   // left
        planes[1] = MakePlane(Vector3.Normalize(fwd * th - right), pos);   // right
        planes[2] = MakePlane(Vector3.Normalize(fwd * tv + up), pos);      // bottom
        planes[3] = MakePlane(Vector3.Normalize(fwd * tv - up), pos);      // top
        planes[4] = MakePlane(fwd, pos + fwd * NearClip);                  // near
        planes[5] = MakePlane(-fwd, pos + fwd * FarClip);                  // far
    }

    private static Plane MakePlane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>True when a box touches the view volume (conservative).</summary>
    public static bool BoundsVisible(ReadOnlySpan<Plane> planes, in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var n = planes[i].Normal;
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].D < -r) return false;
        }
        return true;
    }

    /// <summary>Cull distance for a layer (the far plane when none is set).</summary>
    public float CullDistanceFor(int layer)
    {
        float d = (uint)layer < 32 && LayerCullDistances.Length > layer ? LayerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, FarClip) : FarClip;
    }

    /// <summary>Projection in the game's convention: view space X right, Y up, Z forward to clip space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float n = NearClip, fa = FarClip;
            // Row-vector form: clip = view * P, with w = z.
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = MathX.NormalizedOrZero(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
