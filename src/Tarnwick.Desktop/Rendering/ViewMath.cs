using System.Numerics;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Camera matrices of the renderer in the world's frame (Y up, X right, Z forward). The view
/// maps the camera's right, up and forward onto clip x, y and depth directly, so an object on
/// the camera's right lands on the right of the screen with no mirroring. Row-vector layout
/// (<c>v * M</c>) as System.Numerics uses it.
/// </summary>
public static class ViewMath
{
    /// <summary>World to camera space: x right, y up, z forward (depth).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        world.Translation = position;
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Perspective projection (vertical field of view in degrees) into OpenGL clip space.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 1f, 179f);
        near = Math.Max(near, 1e-3f);
        far = Math.Max(far, near + 1e-2f);
        aspect = aspect > 1e-4f ? aspect : 1f;
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Projects a world point to window pixels (origin top-left); false when behind the camera.</summary>
    public static bool WorldToScreen(in Matrix4x4 viewProj, Vector3 world, float x, float y, float width, float height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        if (clip.W <= 1e-5f) { screen = default; return false; }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2(x + (nx * 0.5f + 0.5f) * width, y + (1f - (ny * 0.5f + 0.5f)) * height);
        return true;
    }

    /// <summary>Six frustum planes (left, right, bottom, top, near, far) with normals pointing inside.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Span<Plane> planes)
    {
        // Clip-space tests on the columns of the row-vector matrix.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Plane Normalize(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 1e-8f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }

    /// <summary>True when the sphere touches the frustum.</summary>
    public static bool SphereVisible(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (Vector3.Dot(p.Normal, center) + p.D < -radius) return false;
        }
        return true;
    }
}
