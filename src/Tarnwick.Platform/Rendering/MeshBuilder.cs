/*
 * Collects vertices and indices in lists, then copies them into a Mesh. The shape methods work out
 * corner points and pass them to Triangle or Quad, which derive one normal per face and store the
 * corners through AddVertex; Append calls AddVertex directly. AddVertex applies Matrix as it
 * stands at that moment, so set it before adding the shape it should place. Shapes accumulate
 * until Clear, which also resets Matrix.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Builds flat-shaded, vertex-coloured meshes from primitives: box, sphere, capsule, cylinder, cone,
/// plane and height field. Each face gets its own vertices so lighting shows the facets.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The first four lists run in parallel, one entry per vertex; _i holds three entries per
    /// triangle.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _i = new();

    /// <summary>Transform applied to everything added after it is set.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _i.Clear(); Matrix = Matrix4x4.Identity; }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name);
        // ToArray copies, so the builder can be extended or cleared without touching the finished
        // mesh.
        m.Set(_v.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray(), _uv.Count == _v.Count ? _uv.ToArray() : null);
        return m;
    }

    private ushort AddVertex(Vector3 p, Vector3 n, Color32 c, Vector2 uv = default)
    {
        // Checked before anything is added, so the four vertex lists keep equal lengths. The
        // highest index handed out is 65534, so the cast below cannot wrap.
        if (_v.Count >= Mesh.MaxVertices) throw new InvalidOperationException("mesh would exceed 65,535 vertices");
        _v.Add(Vector3.Transform(p, Matrix));
        _n.Add(MathX.NormalizedOrZero(Vector3.TransformNormal(n, Matrix)));
        _c.Add(c);
        _uv.Add(uv);
        return (ushort)(_v.Count - 1);
    }

    /// <summary>A flat triangle, wound clockwise when seen from the side it faces (a, b, c).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        // The corner order sets the facing: a (0,0,0), b (0,0,1), c (1,0,1) gives the normal
        // (0,1,0), up. Swapping two corners turns the face over.
        var n = MathX.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        ushort ia = AddVertex(a, n, color), ib = AddVertex(b, n, color), ic = AddVertex(c, n, color);
        _i.Add(ia); _i.Add(ib); _i.Add(ic);
    }

    /// <summary>A flat quad a-b-c-d.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        // Only a, b and c set the normal, so they must not lie on one line, and d should lie in
        // their plane.
        var n = MathX.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        ushort ia = AddVertex(a, n, color, new Vector2(0, 0)), ib = AddVertex(b, n, color, new Vector2(0, 1));
        ushort ic = AddVertex(c, n, color, new Vector2(1, 1)), id = AddVertex(d, n, color, new Vector2(1, 0));
        _i.Add(ia); _i.Add(ib); _i.Add(ic);
        _i.Add(ia); _i.Add(ic); _i.Add(id);
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color32 color) => Box(center, size, Quaternion.Identity, color);

    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 color)
    {
        var h = size * 0.5f;
        // x, y and z are signs, -1 or 1, that pick a corner. It is scaled, turned about the box's
        // own centre, then moved; Matrix comes later, in AddVertex.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        // +Y, -Y, +X, -X, +Z, -Z; each seen from outside, with normals pointing out.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        return this;
    }

    /// <summary>A cylinder along Y (a cone when <paramref name="topRadius"/> is 0), centred at <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color32 color, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            // Angle 0 points along +Z and grows towards +X, so four segments put the edges at 0,
            // 90, 180 and 270 degrees.
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = new Vector3(center.X, y0, center.Z) + d0 * bottomRadius;
            var b1 = new Vector3(center.X, y0, center.Z) + d1 * bottomRadius;
            var t0 = new Vector3(center.X, y1, center.Z) + d0 * topRadius;
            var t1 = new Vector3(center.X, y1, center.Z) + d1 * topRadius;
            // With a top radius of 0, t0 and t1 coincide, and Quad would get a zero cross product
            // from b1, t1, t0. A single triangle closes the side instead.
            if (topRadius > 0f) Quad(b1, t1, t0, b0, color);
            else Triangle(b1, t0, b0, color);
            if (caps)
            {
                // The caps run round in opposite directions so that the top one faces up and the
                // bottom one down.
                if (topRadius > 0f) Triangle(new Vector3(center.X, y1, center.Z), t0, t1, color);
                if (bottomRadius > 0f) Triangle(new Vector3(center.X, y0, center.Z), b1, b0, color);
            }
        }
        return this;
    }

    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments, Color32 color) =>
        Cylinder(center, radius, 0f, height, segments, color);

    /// <summary>A low-poly sphere (latitude/longitude bands).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments, Color32 color) =>
        Ellipsoid(center, new Vector3(radius), segments, color);

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments, Color32 color)
    {
        segments = Math.Max(4, segments);
        // At least two rings, so that the top and bottom bands tested for below are never the same
        // one. 12 segments give 6 rings.
        int rings = Math.Max(2, segments / 2);
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            float theta = MathF.Tau * seg / segments;
            return center + new Vector3(MathF.Sin(phi) * MathF.Sin(theta) * radii.X, MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Cos(theta) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
            // At the top pole a and b coincide, and at the bottom c and d do, so those bands need
            // one triangle per segment. In between, edges a-b and d-c are parallel, which keeps
            // the quad flat.
            if (r == 0) Triangle(a, d, c, color);
            else if (r == rings - 1) Triangle(a, d, b, color);
            else Quad(a, d, c, b, color);
        }
        return this;
    }

    /// <summary>A capsule along Y: total height includes both caps.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments, Color32 color)
    {
        segments = Math.Max(4, segments);
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5, with the tips at
        // 1 and -1 from the centre. A height below twice the radius clamps to 0 and yields a
        // sphere of that radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int capRings = Math.Max(2, segments / 4);
        Vector3 P(int ring, int seg)
        {
            // ring 0..capRings is the top cap, capRings+1..2*capRings+1 the bottom cap
            bool top = ring <= capRings;
            // Ring capRings and the next one share the same angle, at the equator, but sit at
            // +half and -half, so the band between them is the wall. With capRings 3, rings 3 and
            // 4 both give rr 3.
            int rr = top ? ring : ring - 1;
            float phi = MathF.PI * 0.5f * rr / capRings; // 0..pi
            float theta = MathF.Tau * seg / segments;
            float y = MathF.Cos(phi) * radius + (top ? half : -half);
            float r = MathF.Sin(phi) * radius;
            return center + new Vector3(MathF.Sin(theta) * r, y, MathF.Cos(theta) * r);
        }
        // Counts bands, not rings: capRings for each cap plus one for the wall.
        int total = capRings * 2 + 1;
        for (int ring = 0; ring < total; ring++)
        for (int s = 0; s < segments; s++)
        {
            var a = P(ring, s); var b = P(ring, s + 1); var c = P(ring + 1, s + 1); var d = P(ring + 1, s);
            if (ring == 0) Triangle(a, d, c, color);
            else if (ring == total - 1) Triangle(a, d, b, color);
            else Quad(a, d, c, b, color);
        }
        return this;
    }

    /// <summary>A flat rectangle in the XZ plane facing up.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color32 color)
    {
        var h = size * 0.5f;
        Quad(center + new Vector3(-h.X, 0, -h.Y), center + new Vector3(-h.X, 0, h.Y), center + new Vector3(h.X, 0, h.Y), center + new Vector3(h.X, 0, -h.Y), color);
        return this;
    }

    /// <summary>
    /// A height field of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells starting at <paramref name="origin"/>,
    /// with heights and colours sampled at the grid corners. Faceted: two flat triangles per cell.
    /// </summary>
    public MeshBuilder HeightField(Vector3 origin, int cellsX, int cellsZ, float cellSize, Func<int, int, float> height, Func<int, int, float, Color32> color)
    {
        // Each cell adds six vertices, so an empty builder has room for 10,922 cells; a 104 × 104
        // grid fits and 105 × 105 throws.
        for (int z = 0; z < cellsZ; z++)
        for (int x = 0; x < cellsX; x++)
        {
            // Neighbouring cells ask for their shared corners again, so height must return the
            // same value for the same arguments or the surface cracks. Its arguments run up to
            // cellsX and cellsZ inclusive.
            float h00 = height(x, z), h10 = height(x + 1, z), h01 = height(x, z + 1), h11 = height(x + 1, z + 1);
            var p00 = origin + new Vector3(x * cellSize, h00, z * cellSize);
            var p10 = origin + new Vector3((x + 1) * cellSize, h10, z * cellSize);
            var p01 = origin + new Vector3(x * cellSize, h01, (z + 1) * cellSize);
            var p11 = origin + new Vector3((x + 1) * cellSize, h11, (z + 1) * cellSize);
            // Colour is asked for once per triangle, with the cell's indices and the mean of its
            // three corner heights, before origin is added. Heights h00 = 0, h01 = 3, h11 = 3 pass
            // 2.
            var c1 = color(x, z, (h00 + h01 + h11) / 3f);
            var c2 = color(x, z, (h00 + h11 + h10) / 3f);
            Triangle(p00, p01, p11, c1);
            Triangle(p00, p11, p10, c2);
        }
        return this;
    }

    /// <summary>Adds another mesh's triangles (through the current matrix).</summary>
    public MeshBuilder Append(Mesh mesh, Color32? tint = null)
    {
        // Taken before any vertex is added, since the mesh's indices count from its own first
        // vertex. After a box of 24 vertices, index 5 becomes 29.
        var baseIndex = _v.Count;
        // A tint replaces the source colours outright, and the source normals are reused, not
        // derived again from the faces.
        for (int i = 0; i < mesh.Vertices.Length; i++)
            AddVertex(mesh.Vertices[i], mesh.Normals[i], tint ?? mesh.Colors[i], mesh.UVs.Length > i ? mesh.UVs[i] : default);
        foreach (var idx in mesh.Indices) _i.Add((ushort)(baseIndex + idx));
        return this;
    }

    // Ready-made unit primitives.
    public static Mesh UnitCube(Color32 color) => new MeshBuilder().Box(Vector3.Zero, Vector3.One, color).ToMesh("cube");
    /// <summary>
    /// Each call builds a new mesh with a new Id, so keep the result if it is to be shared.
    /// </summary>
    public static Mesh UnitSphere(Color32 color, int segments = 12) => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, segments, color).ToMesh("sphere");
    public static Mesh UnitCylinder(Color32 color, int segments = 12) => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.5f, 1f, segments, color).ToMesh("cylinder");
    public static Mesh UnitCone(Color32 color, int segments = 12) => new MeshBuilder().Cone(Vector3.Zero, 0.5f, 1f, segments, color).ToMesh("cone");
    /// <summary>
    /// Height 2, because at radius 0.5 a height of 1 would leave no straight wall.
    /// </summary>
    public static Mesh UnitCapsule(Color32 color, int segments = 12) => new MeshBuilder().Capsule(Vector3.Zero, 0.5f, 2f, segments, color).ToMesh("capsule");
    public static Mesh UnitPlane(Color32 color) => new MeshBuilder().Plane(Vector3.Zero, Vector2.One, color).ToMesh("plane");
    /// <summary>A camera-facing quad in the XY plane, 1 × 1, for billboards and flashes.</summary>
    public static Mesh UnitQuad(Color32 color)
    {
        var b = new MeshBuilder();
        // This corner order gives the normal (0,0,-1), so the quad faces a viewer who looks along
        // +Z.
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), color);
        return b.ToMesh("quad");
    }
}
