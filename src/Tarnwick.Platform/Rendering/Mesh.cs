/*
 * Holds triangle geometry as parallel arrays that Set replaces together, after checking that their
 * lengths agree. The arrays can also be edited in place, but MarkChanged must follow, or the
 * bounds and version go stale. An id from a shared counter tells one mesh from another.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Triangle geometry with per-vertex normals and colours and 16-bit indices. Built on the CPU; the backend
/// uploads it once per <see cref="Id"/> and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public int Version { get; private set; }
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Color32[] Colors { get; private set; } = Array.Empty<Color32>();
    public Vector2[] UVs { get; private set; } = Array.Empty<Vector2>();
    public ushort[] Indices { get; private set; } = Array.Empty<ushort>();
    public Bounds Bounds { get; private set; } = new(Vector3.Zero, Vector3.Zero);
    public int TriangleCount => Indices.Length / 3;

    public Mesh(string name = "mesh") => Name = name;

    public const int MaxVertices = 65535;

    public void Set(Vector3[] vertices, Vector3[] normals, Color32[] colors, ushort[] indices, Vector2[]? uvs = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException("a mesh holds at most 65,535 vertices: " + Name);
        if (normals.Length != vertices.Length || colors.Length != vertices.Length) throw new ArgumentException("normals and colours must match the vertices: " + Name);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form triangles: " + Name);
        // The arrays are kept, not copied, so the caller still shares them. The checks come first,
        // so a rejected call leaves the old geometry untouched.
        Vertices = vertices; Normals = normals; Colors = colors; Indices = indices;
        UVs = uvs ?? Array.Empty<Vector2>();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>
    /// Leaves Version alone, so calling this by itself does not signal a change.
    /// </summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = new Bounds(Vector3.Zero, Vector3.Zero); return; }
        // Starts from an empty box because growing the old bounds could never shrink them.
        var b = Bounds.Empty;
        foreach (var v in Vertices) b.Encapsulate(v);
        Bounds = b;
    }
}
