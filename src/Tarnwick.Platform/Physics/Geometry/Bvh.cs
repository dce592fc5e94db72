using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Platform;

/// <summary>Called for each item whose bounds a ray reaches; may shorten the ray. Return true to stop.</summary>
internal interface IBvhRayVisitor
{
    bool Visit(int item, ref float maxDistance);
}

/// <summary>Called for each item whose bounds overlap the query box. Return true to stop.</summary>
internal interface IBvhOverlapVisitor
{
    bool Visit(int item);
}

/// <summary>
/// A bounding-volume hierarchy over items identified by small integers. Every node stores the
/// bounds and layer bits of both its children, so a ray tests two boxes per node, descends into
/// the nearer child first and skips subtrees whose layers the query does not ask for. Built with
/// a binned surface-area heuristic; can be refitted in place when items move. Queries allocate
/// nothing; building allocates only when the item count grows past its capacity.
/// </summary>
internal sealed class Bvh
{
    public const int MaxLeafItems = 2;
    private const int Bins = 12;
    private const int MaxDepth = 40;

    private struct Node
    {
        public float AMinX, AMinY, AMinZ, AMaxX, AMaxY, AMaxZ;
        public float BMinX, BMinY, BMinZ, BMaxX, BMaxY, BMaxZ;
        public int A, B; // >= 0: inner node; < 0: ~(start << 3 | count) leaf range in _order
        public uint AMask, BMask;
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _order = new int[16];
    private Aabb[] _bounds = new Aabb[16];
    private uint[] _masks = new uint[16];
    private int[] _ids = new int[16];
    private Vector3[] _centroids = new Vector3[16];
    private int _count;
    private BuildTask[] _tasks = new BuildTask[64];
    private readonly Aabb[] _binBounds = new Aabb[Bins];
    private readonly int[] _binCounts = new int[Bins];
    private readonly Aabb[] _rightBounds = new Aabb[Bins];

    private struct BuildTask
    {
        public int Node, Start, End, Depth;
    }

    public int Count => _count;
    public int NodeCount => _nodeCount;

    /// <summary>Starts a new item set; fill it with <see cref="SetItem"/> then <see cref="Build"/>.</summary>
    public void Reset(int count)
    {
        if (_bounds.Length < count)
        {
            int cap = Math.Max(count, _bounds.Length * 2);
            Array.Resize(ref _bounds, cap);
            Array.Resize(ref _masks, cap);
            Array.Resize(ref _ids, cap);
            Array.Resize(ref _order, cap);
            Array.Resize(ref _centroids, cap);
        }
        if (_nodes.Length < count * 2 + 1) Array.Resize(ref _nodes, Math.Max(count * 2 + 1, _nodes.Length * 2));
        _count = count;
    }

    /// <summary>Item in slot i: its owner id, its bounds and its layer bits.</summary>
    public void SetItem(int slot, int id, in Aabb bounds, uint mask)
    {
        _ids[slot] = id;
        _bounds[slot] = bounds;
        _masks[slot] = mask;
    }

    /// <summary>Changes the bounds of a slot; call <see cref="Refit"/> afterwards.</summary>
    public void UpdateItem(int slot, in Aabb bounds, uint mask)
    {
        _bounds[slot] = bounds;
        _masks[slot] = mask;
    }

    public int IdOf(int slot) => _ids[slot];

    public void Build()
    {
        _nodeCount = 0;
        if (_count == 0) return;
        for (int i = 0; i < _count; i++)
        {
            _order[i] = i;
            _centroids[i] = _bounds[i].Center;
        }
        _nodeCount = 1;
        int taskCount = 0;
        if (_count <= MaxLeafItems)
        {
            ref var root = ref _nodes[0];
            SetChild(ref root, true, 0, _count, 0);
            SetEmpty(ref root, false);
            return;
        }
        _tasks[taskCount++] = new BuildTask { Node = 0, Start = 0, End = _count, Depth = 0 };
        while (taskCount > 0)
        {
            var task = _tasks[--taskCount];
            int mid = Split(task.Start, task.End, task.Depth);
            ref var node = ref _nodes[task.Node];
            for (int side = 0; side < 2; side++)
            {
                int s = side == 0 ? task.Start : mid, e = side == 0 ? mid : task.End;
                if (e - s <= MaxLeafItems)
                {
                    SetChild(ref node, side == 0, s, e - s, 0);
                }
                else
                {
                    int child = _nodeCount++;
                    SetChild(ref node, side == 0, s, e - s, child);
                    if (taskCount == _tasks.Length) Array.Resize(ref _tasks, _tasks.Length * 2);
                    _tasks[taskCount++] = new BuildTask { Node = child, Start = s, End = e, Depth = task.Depth + 1 };
                }
            }
        }
    }

    private void SetChild(ref Node node, bool a, int start, int count, int inner)
    {
        var b = Aabb.Empty;
        uint mask = 0;
        for (int i = start; i < start + count; i++)
        {
            b.Encapsulate(_bounds[_order[i]]);
            mask |= _masks[_order[i]];
        }
        int code = count <= MaxLeafItems ? ~(start << 3 | count) : inner;
        if (a)
        {
            node.A = code; node.AMask = mask;
            node.AMinX = b.Min.X; node.AMinY = b.Min.Y; node.AMinZ = b.Min.Z;
            node.AMaxX = b.Max.X; node.AMaxY = b.Max.Y; node.AMaxZ = b.Max.Z;
        }
        else
        {
            node.B = code; node.BMask = mask;
            node.BMinX = b.Min.X; node.BMinY = b.Min.Y; node.BMinZ = b.Min.Z;
            node.BMaxX = b.Max.X; node.BMaxY = b.Max.Y; node.BMaxZ = b.Max.Z;
        }
    }

    private static void SetEmpty(ref Node node, bool a)
    {
        if (a)
        {
            node.A = ~0; node.AMask = 0;
            node.AMinX = node.AMinY = node.AMinZ = float.MaxValue;
            node.AMaxX = node.AMaxY = node.AMaxZ = float.MinValue;
        }
        else
        {
            node.B = ~0; node.BMask = 0;
            node.BMinX = node.BMinY = node.BMinZ = float.MaxValue;
            node.BMaxX = node.BMaxY = node.BMaxZ = float.MinValue;
        }
    }

    /// <summary>Partitions [start, end) and returns the split index (binned SAH on all three axes).</summary>
    private int Split(int start, int end, int depth)
    {
        int n = end - start;
        var cb = Aabb.Empty;
        for (int i = start; i < end; i++) cb.Encapsulate(_centroids[_order[i]]);
        var ext = cb.Max - cb.Min;
        int mid = start + n / 2;
        if (depth >= MaxDepth || (ext.X < 1e-6f && ext.Y < 1e-6f && ext.Z < 1e-6f))
            return mid;

        float bestCost = float.MaxValue;
        int bestAxis = -1, bestBin = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = cb.Min[axis], extent = ext[axis];
            if (extent < 1e-6f) continue;
            float scale = Bins / extent;
            for (int b = 0; b < Bins; b++) { _binBounds[b] = Aabb.Empty; _binCounts[b] = 0; }
            for (int i = start; i < end; i++)
            {
                int item = _order[i];
                int b = Math.Min(Bins - 1, (int)((_centroids[item][axis] - lo) * scale));
                _binCounts[b]++;
                _binBounds[b].Encapsulate(_bounds[item]);
            }
            var acc = Aabb.Empty;
            int accCount = 0;
            for (int b = Bins - 1; b > 0; b--)
            {
                acc.Encapsulate(_binBounds[b]);
                accCount += _binCounts[b];
                _rightBounds[b] = acc;
                _binCounts[b] = accCount; // right-side cumulative count from b
            }
            var left = Aabb.Empty;
            int leftCount = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                left.Encapsulate(_binBounds[b]);
                leftCount = b == 0 ? n - _binCounts[1] : n - _binCounts[b + 1];
                int rightCount = _binCounts[b + 1];
                if (leftCount == 0 || rightCount == 0) continue;
                float cost = left.SurfaceArea * leftCount + _rightBounds[b + 1].SurfaceArea * rightCount;
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
            }
        }
        if (bestAxis < 0) return mid;
        {
            float lo = cb.Min[bestAxis];
            float scale = Bins / ext[bestAxis];
            int i = start, j = end - 1;
            while (i <= j)
            {
                int b = Math.Min(Bins - 1, (int)((_centroids[_order[i]][bestAxis] - lo) * scale));
                if (b <= bestBin) i++;
                else { (_order[i], _order[j]) = (_order[j], _order[i]); j--; }
            }
            if (i == start || i == end) return mid;
            return i;
        }
    }

    /// <summary>Recomputes every node's child bounds from the items' current bounds (keeps the topology).</summary>
    public void Refit()
    {
        for (int k = _nodeCount - 1; k >= 0; k--)
        {
            ref var node = ref _nodes[k];
            RefitChild(ref node, true);
            if (!(node.B == ~0 && node.BMask == 0 && node.BMinX == float.MaxValue)) RefitChild(ref node, false);
        }
    }

    private void RefitChild(ref Node node, bool a)
    {
        int code = a ? node.A : node.B;
        Aabb b = Aabb.Empty;
        uint mask = 0;
        if (code < 0)
        {
            int v = ~code, start = v >> 3, count = v & 7;
            for (int i = start; i < start + count; i++)
            {
                b.Encapsulate(_bounds[_order[i]]);
                mask |= _masks[_order[i]];
            }
        }
        else
        {
            ref var c = ref _nodes[code];
            b = new Aabb(new Vector3(MathF.Min(c.AMinX, c.BMinX), MathF.Min(c.AMinY, c.BMinY), MathF.Min(c.AMinZ, c.BMinZ)),
                new Vector3(MathF.Max(c.AMaxX, c.BMaxX), MathF.Max(c.AMaxY, c.BMaxY), MathF.Max(c.AMaxZ, c.BMaxZ)));
            mask = c.AMask | c.BMask;
        }
        if (a)
        {
            node.AMask = mask;
            node.AMinX = b.Min.X; node.AMinY = b.Min.Y; node.AMinZ = b.Min.Z;
            node.AMaxX = b.Max.X; node.AMaxY = b.Max.Y; node.AMaxZ = b.Max.Z;
        }
        else
        {
            node.BMask = mask;
            node.BMinX = b.Min.X; node.BMinY = b.Min.Y; node.BMinZ = b.Min.Z;
            node.BMaxX = b.Max.X; node.BMaxY = b.Max.Y; node.BMaxZ = b.Max.Z;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Inv(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d);

    /// <summary>
    /// Visits the items whose bounds (grown by <paramref name="inflate"/>) a ray reaches within
    /// maxDistance, nearer subtrees first. The visitor may shorten maxDistance.
    /// </summary>
    [SkipLocalsInit]
    public void Raycast<T>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, uint layerMask, ref T visitor)
        where T : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        float ix = Inv(direction.X), iy = Inv(direction.Y), iz = Inv(direction.Z);
        float e = inflate;
        Span<int> stackCode = stackalloc int[96];
        Span<float> stackT = stackalloc float[96];
        int sp = 0;
        int code = 0;
        var nodes = _nodes;
        var order = _order;
        var ids = _ids;
        float maxT = maxDistance;
        while (true)
        {
            if (code >= 0)
            {
                ref var n = ref nodes[code];
                float tA = float.MaxValue, tB = float.MaxValue;
                if ((n.AMask & layerMask) != 0)
                {
                    float x1 = (n.AMinX - e - ox) * ix, x2 = (n.AMaxX + e - ox) * ix;
                    float y1 = (n.AMinY - e - oy) * iy, y2 = (n.AMaxY + e - oy) * iy;
                    float z1 = (n.AMinZ - e - oz) * iz, z2 = (n.AMaxZ + e - oz) * iz;
                    float tmin = Max(Max(Min(x1, x2), Min(y1, y2)), Max(Min(z1, z2), 0f));
                    float tmax = Min(Min(Max(x1, x2), Max(y1, y2)), Min(Max(z1, z2), maxT));
                    if (tmin <= tmax) tA = tmin;
                }
                if ((n.BMask & layerMask) != 0)
                {
                    float x1 = (n.BMinX - e - ox) * ix, x2 = (n.BMaxX + e - ox) * ix;
                    float y1 = (n.BMinY - e - oy) * iy, y2 = (n.BMaxY + e - oy) * iy;
                    float z1 = (n.BMinZ - e - oz) * iz, z2 = (n.BMaxZ + e - oz) * iz;
                    float tmin = Max(Max(Min(x1, x2), Min(y1, y2)), Max(Min(z1, z2), 0f));
                    float tmax = Min(Min(Max(x1, x2), Max(y1, y2)), Min(Max(z1, z2), maxT));
                    if (tmin <= tmax) tB = tmin;
                }
                if (tA != float.MaxValue)
                {
                    if (tB != float.MaxValue)
                    {
                        if (tA <= tB) { stackCode[sp] = n.B; stackT[sp++] = tB; code = n.A; }
                        else { stackCode[sp] = n.A; stackT[sp++] = tA; code = n.B; }
                    }
                    else code = n.A;
                    continue;
                }
                if (tB != float.MaxValue) { code = n.B; continue; }
            }
            else
            {
                int v = ~code, start = v >> 3, end = start + (v & 7);
                for (int i = start; i < end; i++)
                {
                    int slot = order[i];
                    if ((_masks[slot] & layerMask) == 0) continue;
                    if (visitor.Visit(ids[slot], ref maxT)) return;
                }
            }
            // Pop the next subtree still in reach.
            while (true)
            {
                if (sp == 0) return;
                sp--;
                if (stackT[sp] <= maxT) { code = stackCode[sp]; break; }
            }
        }
    }

    /// <summary>Visits the items whose bounds overlap a box.</summary>
    [SkipLocalsInit]
    public void Overlap<T>(in Aabb box, uint layerMask, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[96];
        int sp = 0;
        int code = 0;
        float mnx = box.Min.X, mny = box.Min.Y, mnz = box.Min.Z, mxx = box.Max.X, mxy = box.Max.Y, mxz = box.Max.Z;
        while (true)
        {
            if (code >= 0)
            {
                ref var n = ref _nodes[code];
                bool a = (n.AMask & layerMask) != 0 && n.AMinX <= mxx && n.AMaxX >= mnx && n.AMinY <= mxy && n.AMaxY >= mny && n.AMinZ <= mxz && n.AMaxZ >= mnz;
                bool b = (n.BMask & layerMask) != 0 && n.BMinX <= mxx && n.BMaxX >= mnx && n.BMinY <= mxy && n.BMaxY >= mny && n.BMinZ <= mxz && n.BMaxZ >= mnz;
                if (a)
                {
                    if (b) stack[sp++] = n.B;
                    code = n.A;
                    continue;
                }
                if (b) { code = n.B; continue; }
            }
            else
            {
                int v = ~code, start = v >> 3, end = start + (v & 7);
                for (int i = start; i < end; i++)
                {
                    int slot = _order[i];
                    if ((_masks[slot] & layerMask) == 0 || !_bounds[slot].Overlaps(box)) continue;
                    if (visitor.Visit(_ids[slot])) return;
                }
            }
            if (sp == 0) return;
            code = stack[--sp];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b) => float.MinNative(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Max(float a, float b) => float.MaxNative(a, b);
}
