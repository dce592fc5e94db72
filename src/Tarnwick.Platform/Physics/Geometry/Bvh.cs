/*
 * Indexes boxes so that a ray or a query box finds the items near it without testing the whole
 * set. A caller runs Reset, then SetItem for each slot, then Build; later movement goes through
 * UpdateItem and one Refit. Build splits ranges of _order top-down into _nodes, and Collapse turns
 * these into _nodes4, the tree that Raycast and Overlap walk from node 0. Slots index the item
 * arrays, while visitors receive the ids stored per slot. Queries only read the arrays and keep
 * their stacks in local memory, so results gather in the visitor, passed by reference.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarnwick.Platform;

/// <summary>Called for each item whose bounds a ray reaches; may shorten the ray. Return true to stop.</summary>
internal interface IBvhRayVisitor
{
    /// <summary>
    /// The item is the id given to SetItem, not its slot. Lowering maxDistance prunes boxes and
    /// stacked subtrees that start beyond it, which is how a closest-hit search narrows; leaving it
    /// alone lets a visitor collect further hits.
    /// </summary>
    bool Visit(int item, ref float maxDistance);
}

/// <summary>Called for each item whose bounds overlap the query box. Return true to stop.</summary>
internal interface IBvhOverlapVisitor
{
    /// <summary>
    /// Items arrive in tree order, not by distance or id, so a visitor that stops early keeps
    /// whichever came first in the walk.
    /// </summary>
    bool Visit(int item);
}

/// <summary>
/// A bounding-volume hierarchy over items identified by small integers. It is built as a binary
/// tree with a binned surface-area heuristic, then collapsed into a four-wide tree whose nodes
/// store the bounds and layer bits of all their children side by side: a ray tests the four
/// boxes at once with inverse-direction slab tests, visits the hit children nearest first and
/// skips subtrees whose layers the query does not ask for. Refitting updates the binary tree and
/// collapses it again. Queries allocate nothing; building allocates only when the item count
/// grows past its capacity.
/// </summary>
internal sealed class Bvh
{
    /// <summary>
    /// A leaf code holds its item count in three bits, so this can't exceed 7. With one item per
    /// leaf the leaf's box is the item's own box, which is why Raycast visits items without testing
    /// their bounds again.
    /// </summary>
    public const int MaxLeafItems = 1;
    private const int Bins = 12;
    /// <summary>
    /// From this depth on, Split halves ranges by count instead of cost. Lopsided input then can't
    /// go on deepening the tree one item at a time, which limits the stack room queries need.
    /// </summary>
    private const int MaxDepth = 40;

    private struct Node
    {
        public float AMinX, AMinY, AMinZ, AMaxX, AMaxY, AMaxZ;
        public float BMinX, BMinY, BMinZ, BMaxX, BMaxY, BMaxZ;
        /// <summary>
        /// One item at position 5 gives 5 &lt;&lt; 3 | 1 = 41, stored as -42; inverting it again
        /// yields 41, whose upper bits are 5 and low three bits 1. The code ~0 is a leaf with no
        /// items.
        /// </summary>
        public int A, B; // >= 0: inner node; < 0: ~(start << 3 | count) leaf range in _order
        public uint AMask, BMask;
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;

    private struct Node4
    {
        /// <summary>
        /// Lane i of each vector describes child i, so bounds, code and layer bits must be written
        /// in the same lane order.
        /// </summary>
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child; // >= 0: node index; < 0: ~(start << 3 | count) leaf range
        public Vector128<uint> Mask;
    }

    private Node4[] _nodes4 = new Node4[8];
    private int _node4Count;
    /// <summary>
    /// A permutation of the slots. Split partitions it in place, so each subtree covers one
    /// contiguous range and a leaf needs only a start and a count.
    /// </summary>
    private int[] _order = new int[16];
    private Aabb[] _bounds = new Aabb[16];
    private uint[] _masks = new uint[16];
    private int[] _ids = new int[16];
    private Vector3[] _centroids = new Vector3[16];
    private int _count;
    private BuildTask[] _tasks = new BuildTask[64];
    private readonly Aabb[] _binBounds = new Aabb[Bins];
    private readonly int[] _binCounts = new int[Bins];
    /// <summary>
    /// Entry b is the union of bins b through the last on the axis being tried. The bin arrays are
    /// refilled for each axis and carry nothing from one split to the next.
    /// </summary>
    private readonly Aabb[] _rightBounds = new Aabb[Bins];

    private struct BuildTask
    {
        public int Node, Start, End, Depth;
    }

    public int Count => _count;
    /// <summary>
    /// Counts nodes of the binary tree, not the four-wide one that queries walk.
    /// </summary>
    public int NodeCount => _nodeCount;

    /// <summary>Starts a new item set; fill it with <see cref="SetItem"/> then <see cref="Build"/>.</summary>
    public void Reset(int count)
    {
        if (_bounds.Length < count)
        {
            // At least doubling keeps a slowly growing item count from reallocating on each Reset.
            int cap = Math.Max(count, _bounds.Length * 2);
            Array.Resize(ref _bounds, cap);
            Array.Resize(ref _masks, cap);
            Array.Resize(ref _ids, cap);
            Array.Resize(ref _order, cap);
            Array.Resize(ref _centroids, cap);
        }
        // Two or more items in one-item leaves need n - 1 binary nodes, so this is ample. Build
        // relies on it: it holds references into _nodes and never resizes the array.
        if (_nodes.Length < count * 2 + 1) Array.Resize(ref _nodes, Math.Max(count * 2 + 1, _nodes.Length * 2));
        // The previous nodes stay in place until Build replaces them, so queries have to wait for
        // it.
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
        _node4Count = 0;
        // With both node counts at zero, Raycast and Overlap return at once.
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
            // A single item can't be split, so the root is made directly: the item in child A and
            // an empty leaf in B.
            ref var root = ref _nodes[0];
            SetChild(ref root, true, 0, _count, 0);
            SetEmpty(ref root, false);
            Collapse();
            return;
        }
        _tasks[taskCount++] = new BuildTask { Node = 0, Start = 0, End = _count, Depth = 0 };
        while (taskCount > 0)
        {
            // Taking the newest range first makes the build depth-first, which keeps the list of
            // pending ranges short.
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
                    // Numbers are handed out after the parent's, so a child's index is larger than
                    // its parent's. Refit depends on this order.
                    int child = _nodeCount++;
                    SetChild(ref node, side == 0, s, e - s, child);
                    if (taskCount == _tasks.Length) Array.Resize(ref _tasks, _tasks.Length * 2);
                    _tasks[taskCount++] = new BuildTask { Node = child, Start = s, End = e, Depth = task.Depth + 1 };
                }
            }
        }
        Collapse();
    }

    // ---- four-wide tree

    private struct Slot
    {
        public int Code;
        public uint Mask;
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public readonly float Area
        {
            get
            {
                float dx = MaxX - MinX, dy = MaxY - MinY, dz = MaxZ - MinZ;
                // Half the surface area, which is enough for comparing boxes. Inverted boxes count
                // as zero, since multiplying two negative extents would make them look large.
                return dx < 0 || dy < 0 || dz < 0 ? 0f : dx * dy + dy * dz + dz * dx;
            }
        }
    }

    private Slot ChildSlot(in Node n, bool a) => a
        ? new Slot { Code = n.A, Mask = n.AMask, MinX = n.AMinX, MinY = n.AMinY, MinZ = n.AMinZ, MaxX = n.AMaxX, MaxY = n.AMaxY, MaxZ = n.AMaxZ }
        : new Slot { Code = n.B, Mask = n.BMask, MinX = n.BMinX, MinY = n.BMinY, MinZ = n.BMinZ, MaxX = n.BMaxX, MaxY = n.BMaxY, MaxZ = n.BMaxZ };

    /// <summary>Builds the four-wide tree from the binary one: each node takes up to four grandchildren.</summary>
    private void Collapse()
    {
        _node4Count = 0;
        if (_nodeCount == 0) return;
        // Each four-wide node starts from a different binary node, so this size is enough and the
        // array stays put during the recursion.
        if (_nodes4.Length < _nodeCount + 1) Array.Resize(ref _nodes4, Math.Max(_nodeCount + 1, _nodes4.Length * 2));
        CollapseNode(0);
    }

    /// <summary>
    /// Gathers up to four descendants of one binary node into a four-wide node, recurses into those
    /// that are still inner nodes, and returns the new node's index for the parent to store.
    /// </summary>
    private int CollapseNode(int binary)
    {
        Span<Slot> slots = stackalloc Slot[4];
        int count = 0;
        ref var root = ref _nodes[binary];
        slots[count++] = ChildSlot(root, true);
        // Only an empty leaf has both code ~0 and no layer bits; leaving it out saves a lane for a
        // real child.
        if (!(root.B == ~0 && root.BMask == 0)) slots[count++] = ChildSlot(root, false);
        while (count < 4)
        {
            // Opens the inner child with the largest box, the one a ray is likeliest to hit, so
            // that its children are tested a level earlier. Leaves have negative codes and can't
            // be opened; the area starts at -1 so that a flat box of area 0 still qualifies.
            int pick = -1;
            float area = -1f;
            for (int i = 0; i < count; i++)
                if (slots[i].Code >= 0 && slots[i].Area > area) { area = slots[i].Area; pick = i; }
            if (pick < 0) break;
            ref var inner = ref _nodes[slots[pick].Code];
            var b = ChildSlot(inner, false);
            bool hasB = !(inner.B == ~0 && inner.BMask == 0);
            // One child takes the opened node's place and the other is appended, so a round adds
            // at most one slot and the count stops at four.
            slots[pick] = ChildSlot(inner, true);
            if (hasB) slots[count++] = b;
        }
        // Claimed before recursing, so the root gets index 0, where queries start. Codes still
        // name binary nodes here; the second loop below replaces them with four-wide indices and
        // leaves leaf codes as they are.
        int index = _node4Count++;
        Span<int> codes = stackalloc int[4];
        for (int i = 0; i < 4; i++) codes[i] = i < count ? slots[i].Code : ~0;
        for (int i = 0; i < count; i++)
            if (codes[i] >= 0) codes[i] = CollapseNode(codes[i]);
        ref var n4 = ref _nodes4[index];
        n4.MinX = Lanes(slots, count, 0);
        n4.MinY = Lanes(slots, count, 1);
        n4.MinZ = Lanes(slots, count, 2);
        n4.MaxX = Lanes(slots, count, 3);
        n4.MaxY = Lanes(slots, count, 4);
        n4.MaxZ = Lanes(slots, count, 5);
        n4.Child = Vector128.Create(codes[0], codes[1], codes[2], codes[3]);
        // Zero layer bits are what keep unused lanes out of Raycast: its per-axis min and max
        // would turn their inverted bounds into a box that covers everything.
        n4.Mask = Vector128.Create(count > 0 ? slots[0].Mask : 0u, count > 1 ? slots[1].Mask : 0u, count > 2 ? slots[2].Mask : 0u, count > 3 ? slots[3].Mask : 0u);
        return index;
    }

    private static Vector128<float> Lanes(Span<Slot> s, int count, int field)
    {
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            // Unused lanes get inverted bounds, which fail the comparisons in Overlap.
            if (i >= count) { v[i] = field < 3 ? float.MaxValue : float.MinValue; continue; }
            v[i] = field switch
            {
                0 => s[i].MinX, 1 => s[i].MinY, 2 => s[i].MinZ, 3 => s[i].MaxX, 4 => s[i].MaxY, _ => s[i].MaxZ,
            };
        }
        return Vector128.Create(v[0], v[1], v[2], v[3]);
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
        // A range small enough for a leaf is encoded directly and the inner index is ignored,
        // which is why callers pass 0 for it.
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
        // Bins divide the spread of the centroids rather than of the boxes, so one large box can't
        // push the other items into a few bins.
        var cb = Aabb.Empty;
        for (int i = start; i < end; i++) cb.Encapsulate(_centroids[_order[i]]);
        var ext = cb.Max - cb.Min;
        int mid = start + n / 2;
        // When the tree is too deep or the centroids nearly coincide, the range is cut in half in
        // its present order. With two or more items this leaves neither side empty.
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
                // With lo 0 and extent 6 the scale is 2, so a centroid at 2.5 falls in bin 5. One
                // at 6 would give 12, hence the clamp to the last bin, 11.
                int b = Math.Min(Bins - 1, (int)((_centroids[item][axis] - lo) * scale));
                _binCounts[b]++;
                _binBounds[b].Encapsulate(_bounds[item]);
            }
            var acc = Aabb.Empty;
            int accCount = 0;
            // Sweeping from the right stores the box and count of everything from bin b on, so the
            // left sweep below can price each cut without going over the items again.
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
                // A cut with an empty side divides nothing and would hand the same range to a
                // child again.
                if (leftCount == 0 || rightCount == 0) continue;
                // Area stands for the chance that a query reaches a side, and count for the work
                // done there. The lowest sum over the three axes wins.
                float cost = left.SurfaceArea * leftCount + _rightBounds[b + 1].SurfaceArea * rightCount;
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
            }
        }
        // Reached when no cut cost less than float.MaxValue, for example because the areas
        // overflowed.
        if (bestAxis < 0) return mid;
        {
            float lo = cb.Min[bestAxis];
            float scale = Bins / ext[bestAxis];
            int i = start, j = end - 1;
            while (i <= j)
            {
                // Must use the same formula as the binning pass, or items would land on the other
                // side than the one they were priced on. Items swapped in from the end are
                // examined next, so i doesn't advance in that case.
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
        // Children have larger indices than their parents, so walking backwards refreshes each
        // child before its parent reads it.
        for (int k = _nodeCount - 1; k >= 0; k--)
        {
            ref var node = ref _nodes[k];
            RefitChild(ref node, true);
            if (!(node.B == ~0 && node.BMask == 0)) RefitChild(ref node, false);
        }
        // Queries read only the four-wide copy, so new bounds and layer bits have no effect until
        // it is rebuilt.
        Collapse();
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
            // The child node was already refitted, so merging its two halves covers the whole
            // subtree. An empty half has inverted bounds and leaves the result unchanged.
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

    /// <summary>
    /// Replaces near-zero components by a tiny value of the same sign, so 0 becomes 1e-20 and its
    /// inverse 1e20. The inverse stays finite, which avoids the NaN of zero times infinity when the
    /// origin lies on a slab plane.
    /// </summary>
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
        if (_node4Count == 0) return;
        // Slab planes of the boxes grown by the inflation: (min - e - o) and (max + e - o).
        var oxLo = Vector128.Create(origin.X + inflate);
        var oyLo = Vector128.Create(origin.Y + inflate);
        var ozLo = Vector128.Create(origin.Z + inflate);
        // Subtracting the inflation here pushes the max planes outward. With origin 0 and inflate
        // 0.5, a box from 2 to 4 is tested as 1.5 to 4.5.
        var oxHi = Vector128.Create(origin.X - inflate);
        var oyHi = Vector128.Create(origin.Y - inflate);
        var ozHi = Vector128.Create(origin.Z - inflate);
        var ix = Vector128.Create(Inv(direction.X));
        var iy = Vector128.Create(Inv(direction.Y));
        var iz = Vector128.Create(Inv(direction.Z));
        var layers = Vector128.Create(layerMask);
        // Local memory isn't cleared here because of SkipLocalsInit, so only entries below sp may
        // be read. A level adds at most three entries, so the size has to fit the tree's depth.
        Span<int> stackCode = stackalloc int[128];
        Span<float> stackT = stackalloc float[128];
        Span<float> lanesT = stackalloc float[4];
        Span<int> lanesC = stackalloc int[4];
        int sp = 0;
        int code = 0;
        var nodes = _nodes4;
        var order = _order;
        var ids = _ids;
        var masks = _masks;
        // The visitor shortens this local copy. The caller's own distance doesn't change, so a
        // caller that wants the new limit must take it from the visitor.
        float maxT = maxDistance;
        while (true)
        {
            if (code >= 0)
            {
                ref var n = ref nodes[code];
                var x1 = (n.MinX - oxLo) * ix;
                var x2 = (n.MaxX - oxHi) * ix;
                var y1 = (n.MinY - oyLo) * iy;
                var y2 = (n.MaxY - oyHi) * iy;
                var z1 = (n.MinZ - ozLo) * iz;
                var z2 = (n.MaxZ - ozHi) * iz;
                // The zero floor gives an origin inside the box an entry distance of 0 and makes
                // boxes behind the ray fail, since their exit distance is negative.
                var tmin = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                    Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
                var tmax = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                    Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(maxT)));
                // A lane survives only if the ray's interval isn't empty and the child shares at
                // least one layer bit with the query, so a zero layer mask visits nothing.
                var hit = Vector128.LessThanOrEqual(tmin, tmax).AsUInt32() & ~Vector128.Equals(n.Mask & layers, Vector128<uint>.Zero);
                uint bits = hit.ExtractMostSignificantBits();
                if (bits != 0)
                {
                    int first = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    // Clears the lowest set bit. If nothing is left there was a single hit child,
                    // and the walk goes on without touching the stack.
                    bits &= bits - 1;
                    if (bits == 0)
                    {
                        code = n.Child.GetElement(first);
                        continue;
                    }
                    // Several children: order them by entry distance; descend into the nearest, stack the rest.
                    tmin.CopyTo(lanesT);
                    n.Child.CopyTo(lanesC);
                    int c0 = lanesC[first];
                    float t0 = lanesT[first];
                    // Marks where this node's entries begin; older entries below it are left in
                    // their order.
                    int k = sp;
                    while (bits != 0)
                    {
                        int lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                        int cc = lanesC[lane];
                        float tt = lanesT[lane];
                        // Keeps the nearest child in hand and stacks the other. Entry distances 5,
                        // 2, 7 end with 2 in hand and 7, 5 on the stack, so 5 is popped before 7.
                        if (tt < t0) { (cc, c0) = (c0, cc); (tt, t0) = (t0, tt); }
                        // Stack entries stay sorted farthest-first within this node's group.
                        int j = sp;
                        while (j > k && stackT[j - 1] < tt)
                        {
                            stackCode[j] = stackCode[j - 1];
                            stackT[j] = stackT[j - 1];
                            j--;
                        }
                        stackCode[j] = cc;
                        stackT[j] = tt;
                        sp++;
                    }
                    code = c0;
                    continue;
                }
            }
            else
            {
                int v = ~code, start = v >> 3, end = start + (v & 7);
                for (int i = start; i < end; i++)
                {
                    int slot = order[i];
                    // A leaf's layer bits are the union of its items' bits, so each item is
                    // checked on its own.
                    if ((masks[slot] & layerMask) == 0) continue;
                    if (visitor.Visit(ids[slot], ref maxT)) return;
                }
            }
            // Pop the next subtree still in reach.
            while (true)
            {
                if (sp == 0) return;
                sp--;
                // The limit may have shrunk since the entry was stacked. Entries from different
                // nodes aren't sorted against each other, so one out of reach is dropped and the
                // search goes on with the next.
                if (stackT[sp] <= maxT) { code = stackCode[sp]; break; }
            }
        }
    }

    /// <summary>Visits the items whose bounds overlap a box.</summary>
    [SkipLocalsInit]
    public void Overlap<T>(in Aabb box, uint layerMask, ref T visitor) where T : struct, IBvhOverlapVisitor
    {
        if (_node4Count == 0) return;
        Span<int> stack = stackalloc int[192];
        int sp = 0;
        int code = 0;
        var bminX = Vector128.Create(box.Min.X); var bminY = Vector128.Create(box.Min.Y); var bminZ = Vector128.Create(box.Min.Z);
        var bmaxX = Vector128.Create(box.Max.X); var bmaxY = Vector128.Create(box.Max.Y); var bmaxZ = Vector128.Create(box.Max.Z);
        var layers = Vector128.Create(layerMask);
        while (true)
        {
            if (code >= 0)
            {
                ref var n = ref _nodes4[code];
                // Inclusive comparisons, matching Aabb.Overlaps, so boxes that only touch count as
                // overlapping.
                var ok = Vector128.LessThanOrEqual(n.MinX, bmaxX) & Vector128.GreaterThanOrEqual(n.MaxX, bminX)
                    & Vector128.LessThanOrEqual(n.MinY, bmaxY) & Vector128.GreaterThanOrEqual(n.MaxY, bminY)
                    & Vector128.LessThanOrEqual(n.MinZ, bmaxZ) & Vector128.GreaterThanOrEqual(n.MaxZ, bminZ);
                var hit = ok.AsUInt32() & ~Vector128.Equals(n.Mask & layers, Vector128<uint>.Zero);
                uint bits = hit.ExtractMostSignificantBits();
                // Means that no child was chosen yet. The first overlapping child is entered
                // directly and the others are stacked in lane order, as distance plays no part
                // here.
                int first = int.MinValue;
                for (int lane = 0; lane < 4; lane++)
                {
                    if ((bits & (1u << lane)) == 0) continue;
                    int cc = n.Child.GetElement(lane);
                    if (first == int.MinValue) first = cc;
                    else stack[sp++] = cc;
                }
                if (first != int.MinValue) { code = first; continue; }
            }
            else
            {
                int v = ~code, start = v >> 3, end = start + (v & 7);
                for (int i = start; i < end; i++)
                {
                    int slot = _order[i];
                    // The item's own bounds are tested as well, so the visitor sees only true box
                    // overlaps whatever the leaf size.
                    if ((_masks[slot] & layerMask) == 0 || !_bounds[slot].Overlaps(box)) continue;
                    if (visitor.Visit(_ids[slot])) return;
                }
            }
            // An empty stack means that each overlapping subtree has been walked.
            if (sp == 0) return;
            code = stack[--sp];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b) => float.MinNative(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Max(float a, float b) => float.MaxNative(a, b);
}
