using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>A solid box of the valley: centre, rotation and full size in world space.</summary>
public readonly record struct SolidBox(Vector3 Center, Quaternion Rotation, Vector3 Size);

/// <summary>
/// Where the valley's solid boxes stand. The builder makes their colliders from these and the
/// navigation bake reads the same boxes before any object exists, so the two always agree.
/// </summary>
public static class ValleySolids
{
    /// <summary>The collider box of a structure: from its footing to its top, turned by its yaw.</summary>
    public static SolidBox Structure(in Structure s)
    {
        float bottom = s.BaseHeight - StructureMeshes.Footing;
        float height = s.Top - bottom;
        return new SolidBox(new Vector3(s.Center.X, bottom + height * 0.5f, s.Center.Y), MathX.Euler(0f, s.Yaw, 0f),
            new Vector3(s.HalfSize.X * 2f, height, s.HalfSize.Y * 2f));
    }

    /// <summary>Invisible walls a little inside the mountains that keep everyone in the play area.</summary>
    public static SolidBox[] Boundary()
    {
        float e = ValleyTerrain.PlayHalfExtent + 6f;
        return new[]
        {
            new SolidBox(new Vector3(e, 40f, 0f), Quaternion.Identity, new Vector3(2f, 200f, 2f * e + 4f)),
            new SolidBox(new Vector3(-e, 40f, 0f), Quaternion.Identity, new Vector3(2f, 200f, 2f * e + 4f)),
            new SolidBox(new Vector3(0f, 40f, e), Quaternion.Identity, new Vector3(2f * e + 4f, 200f, 2f)),
            new SolidBox(new Vector3(0f, 40f, -e), Quaternion.Identity, new Vector3(2f * e + 4f, 200f, 2f)),
        };
    }

    /// <summary>The collider of a solid plant in its own (unscaled) frame: a box standing on its origin.</summary>
    public static void PlantLocal(VegetationKind kind, out Vector3 center, out Vector3 size)
    {
        float r = PropMeshes.SolidRadius(kind), h = PropMeshes.SolidHeight(kind);
        center = new Vector3(0, h * 0.5f, 0);
        size = new Vector3(r * 2f, h, r * 2f);
    }

    /// <summary>The collider of a solid plant in world space (scaled and turned as placed).</summary>
    public static SolidBox Plant(in PlantInstance p)
    {
        PlantLocal(p.Kind, out var c, out var size);
        var rot = MathX.Euler(0f, p.Yaw, 0f);
        return new SolidBox(p.Position + Vector3.Transform(c * p.Scale, rot), rot, size * MathF.Abs(p.Scale));
    }
}
