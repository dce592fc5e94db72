using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The static renderers of a world in a grid of ground cells, so a frame tests a few dozen cells
/// against the view instead of every renderer. Each renderer sits in the cell of its bounds'
/// centre, and a cell's bounds grow to hold all of its renderers. Static renderers never move, so
/// their world bounds are computed once; the grid is made again only when the set of enabled static
/// renderers changes (a scene load, an environment switched on, a static prop removed). Renderers that
/// are not static are kept in a list of their own and tested one by one as before.
/// </summary>
internal sealed class StaticCullIndex
{
    public const float CellSize = 48f;

    public struct Entry
    {
        public MeshRenderer Renderer;
        public Bounds Bounds;
        public Vector3 Center;
        public float Radius;
        public Matrix4x4 ToWorld;
    }

    private struct Cell
    {
        public Bounds Bounds;
        public int First, Count;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private Cell[] _cells = Array.Empty<Cell>();
    private readonly List<MeshRenderer> _dynamic = new(512);
    private readonly HashSet<MeshRenderer> _members = new();
    private int _seenVersion = -1;
    private RenderRegistry? _seenRegistry;

    /// <summary>Renderers that may move (tested one by one every frame).</summary>
    public List<MeshRenderer> Dynamic => _dynamic;

    public int StaticCount => _entries.Length;
    public int CellCount => _cells.Length;

    /// <summary>Times the grid was made (tests, the benchmark).</summary>
    public int Rebuilds { get; private set; }

    public static bool IsIndexed(MeshRenderer r) => r.IsStatic && !r.ViewModel;

    /// <summary>
    /// Follows the registry: when renderers came or went, the list of moving ones is made again and,
    /// if the static set differs from the one in the grid, the grid too. True when the grid was made.
    /// </summary>
    public bool Refresh(RenderRegistry registry)
    {
        if (ReferenceEquals(registry, _seenRegistry) && registry.Version == _seenVersion) return false;
        _seenRegistry = registry;
        _seenVersion = registry.Version;
        var meshes = registry.Meshes;
        _dynamic.Clear();
        int statics = 0;
        bool same = true;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!IsIndexed(r)) { _dynamic.Add(r); continue; }
            statics++;
            if (same && !_members.Contains(r)) same = false;
        }
        if (same && statics == _members.Count) return false;
        Build(meshes, statics);
        return true;
    }

    private void Build(List<MeshRenderer> meshes, int statics)
    {
        Rebuilds++;
        _members.Clear();
        var entries = new Entry[statics];
        int n = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!IsIndexed(r)) continue;
            _members.Add(r);
            var toWorld = r.Transform.LocalToWorld;
            var b = r.Mesh is { } m ? m.Bounds.Transformed(toWorld) : new Bounds(toWorld.Translation, toWorld.Translation);
            entries[n++] = new Entry { Renderer = r, Bounds = b, Center = b.Center, Radius = b.Extents.Length(), ToWorld = toWorld };
            var c = new Vector2(b.Center.X, b.Center.Z);
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        if (n == 0)
        {
            _entries = entries;
            _cells = Array.Empty<Cell>();
            return;
        }
        int cols = Math.Max(1, (int)((max.X - min.X) / CellSize) + 1);
        int rows = Math.Max(1, (int)((max.Y - min.Y) / CellSize) + 1);
        var cellOf = new int[n];
        var counts = new int[cols * rows];
        for (int i = 0; i < n; i++)
        {
            int cx = Math.Clamp((int)((entries[i].Center.X - min.X) / CellSize), 0, cols - 1);
            int cz = Math.Clamp((int)((entries[i].Center.Z - min.Y) / CellSize), 0, rows - 1);
            cellOf[i] = cz * cols + cx;
            counts[cellOf[i]]++;
        }
        // Entries sorted by cell (a counting sort), empty cells dropped.
        var starts = new int[counts.Length];
        int used = 0, total = 0;
        for (int c = 0; c < counts.Length; c++) { starts[c] = total; total += counts[c]; if (counts[c] > 0) used++; }
        var sorted = new Entry[n];
        var fill = (int[])starts.Clone();
        for (int i = 0; i < n; i++) sorted[fill[cellOf[i]]++] = entries[i];
        var cells = new Cell[used];
        int k = 0;
        for (int c = 0; c < counts.Length; c++)
        {
            if (counts[c] == 0) continue;
            var b = Bounds.Empty;
            for (int i = starts[c]; i < starts[c] + counts[c]; i++) { b.Encapsulate(sorted[i].Bounds.Min); b.Encapsulate(sorted[i].Bounds.Max); }
            cells[k++] = new Cell { Bounds = b, First = starts[c], Count = counts[c] };
        }
        _entries = sorted;
        _cells = cells;
    }

    /// <summary>Every static entry (for the preparation of uploads and batches).</summary>
    public ReadOnlySpan<Entry> All => _entries;

    /// <summary>
    /// Calls <paramref name="visit"/> for each entry of the cells that lie within
    /// <paramref name="reach"/> of the camera and inside the view; returns how many entries were
    /// left out with their cells.
    /// </summary>
    public int Query<TVisitor>(ReadOnlySpan<Plane> planes, Vector3 camPos, float reach, ref TVisitor visit) where TVisitor : struct, IVisitor
    {
        int skipped = 0, seen = 0;
        if (_order.Length < _cells.Length) { _order = new int[_cells.Length]; _orderDistance = new float[_cells.Length]; }
        for (int c = 0; c < _cells.Length; c++)
        {
            ref readonly var cell = ref _cells[c];
            var cb = cell.Bounds;
            float dist = Vector3.Distance(Vector3.Clamp(camPos, cb.Min, cb.Max), camPos);
            if (dist > reach || !Camera.BoundsVisible(planes, cb))
            {
                skipped += cell.Count;
                continue;
            }
            _order[seen] = c;
            _orderDistance[seen] = dist;
            seen++;
        }
        // Near cells first: a software rasteriser skips the shading of what nearer surfaces hide.
        Array.Sort(_orderDistance, _order, 0, seen);
        for (int k = 0; k < seen; k++)
        {
            ref readonly var cell = ref _cells[_order[k]];
            for (int i = cell.First; i < cell.First + cell.Count; i++) visit.Visit(in _entries[i]);
        }
        return skipped;
    }

    private int[] _order = Array.Empty<int>();
    private float[] _orderDistance = Array.Empty<float>();

    /// <summary>Forgets the grid (the next refresh makes it again, and the renderer prepares anew).</summary>
    public void Invalidate()
    {
        _seenRegistry = null;
        _members.Clear();
        _entries = Array.Empty<Entry>();
        _cells = Array.Empty<Cell>();
    }

    public interface IVisitor
    {
        void Visit(in Entry entry);
    }
}
