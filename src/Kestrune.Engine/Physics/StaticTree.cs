using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>A bounding-volume tree over the static shapes, built once per map and read by every query.</summary>
internal sealed class StaticTree
{
    const int LeafSize = 4;
    const int MaxDepth = 64;

    struct Node
    {
        public Aabb Box;
        public int Start; // leaf: first item; inner: index of the right child (the left one follows the node)
        public int Count; // 0 for inner nodes
    }

    Node[] nodes = [];
    PhysicsShape[] items = [];
    Aabb[] itemBounds = [];
    Vector4[] nodeLo = [], nodeHi = [], itemLo = [], itemHi = [];
    int nodeCount;

    public int Count => items.Length;

    public void Build(List<PhysicsShape> shapes)
    {
        items = shapes.ToArray();
        nodes = new Node[Math.Max(1, 2 * items.Length)];
        nodeCount = 0;
        if (items.Length > 0) BuildNode(0, items.Length, 0);
        // PERF: the leaves' boxes side by side in tree order, so rejects do not chase each shape.
        itemBounds = new Aabb[items.Length];
        for (int i = 0; i < items.Length; i++) itemBounds[i] = items[i].Bounds;
        // PERF: boxes again as 16-byte vectors for the ray walk, which loads and tests them whole.
        nodeLo = new Vector4[nodeCount];
        nodeHi = new Vector4[nodeCount];
        for (int i = 0; i < nodeCount; i++)
        {
            nodeLo[i] = new Vector4(nodes[i].Box.Min, 0f);
            nodeHi[i] = new Vector4(nodes[i].Box.Max, 0f);
        }
        itemLo = new Vector4[items.Length];
        itemHi = new Vector4[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            itemLo[i] = new Vector4(itemBounds[i].Min, 0f);
            itemHi[i] = new Vector4(itemBounds[i].Max, 0f);
        }
    }

    int BuildNode(int start, int count, int depth)
    {
        int index = nodeCount++;
        var box = items[start].Bounds;
        var cmin = box.Center;
        var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            box = Aabb.Union(box, items[i].Bounds);
            var c = items[i].Bounds.Center;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        nodes[index].Box = box;
        if (count <= LeafSize || depth >= MaxDepth - 2)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        int split = SahSplit(start, count, cmin, cmax);
        if (split > 0)
        {
            BuildNode(start, split, depth + 1);
            nodes[index].Start = BuildNode(start + split, count - split, depth + 1);
            nodes[index].Count = 0;
            return index;
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        Array.Sort(items, start, count, AxisComparer.For(axis));
        int half = count / 2;
        BuildNode(start, half, depth + 1);
        nodes[index].Start = BuildNode(start + half, count - half, depth + 1);
        nodes[index].Count = 0;
        return index;
    }

    const int Bins = 12;

    static float HalfArea(in Aabb b)
    {
        var d = Vector3.Max(b.Max - b.Min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Binned surface-area split: partitions the range and returns the size of its left part, or 0 when no split
    /// beats the median one (the caller then splits at the median).
    /// </summary>
    int SahSplit(int start, int count, Vector3 cmin, Vector3 cmax)
    {
        Span<Aabb> bounds = stackalloc Aabb[Bins];
        Span<int> counts = stackalloc int[Bins];
        Span<Aabb> rightBounds = stackalloc Aabb[Bins];
        float bestCost = float.MaxValue;
        int bestAxis = -1, bestBin = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = cmin[axis], extent = cmax[axis] - lo;
            if (extent < 1e-6f) continue;
            counts.Clear();
            for (int i = start; i < start + count; i++)
            {
                var b = items[i].Bounds;
                int bin = Math.Min(Bins - 1, (int)((b.Center[axis] - lo) / extent * Bins));
                bounds[bin] = counts[bin]++ == 0 ? b : Aabb.Union(bounds[bin], b);
            }
            int rightCount = 0;
            var acc = default(Aabb);
            for (int bin = Bins - 1; bin > 0; bin--)
            {
                if (counts[bin] > 0) acc = rightCount == 0 ? bounds[bin] : Aabb.Union(acc, bounds[bin]);
                rightCount += counts[bin];
                rightBounds[bin] = acc;
            }
            int leftCount = 0;
            var left = default(Aabb);
            rightCount = count;
            for (int bin = 0; bin < Bins - 1; bin++)
            {
                if (counts[bin] > 0) left = leftCount == 0 ? bounds[bin] : Aabb.Union(left, bounds[bin]);
                leftCount += counts[bin];
                rightCount -= counts[bin];
                if (leftCount == 0 || rightCount == 0) continue;
                float cost = HalfArea(left) * leftCount + HalfArea(rightBounds[bin + 1]) * rightCount;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = bin;
                }
            }
        }
        if (bestAxis < 0) return 0;
        float l0 = cmin[bestAxis], ext = cmax[bestAxis] - l0;
        int a = start, z = start + count - 1;
        while (a <= z)
        {
            int bin = Math.Min(Bins - 1, (int)((items[a].Bounds.Center[bestAxis] - l0) / ext * Bins));
            if (bin <= bestBin)
            {
                a++;
            }
            else
            {
                (items[a], items[z]) = (items[z], items[a]);
                z--;
            }
        }
        int n = a - start;
        return n > 0 && n < count ? n : 0;
    }

    /// <summary>Walks nodes whose box a ray (grown by <paramref name="inflate"/>) meets, nearer child first.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float inflate, ref float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IShapeVisitor, allows ref struct
    {
        if (items.Length == 0) return;
        // A zero direction component becomes a tiny one, so its slab stays a finite test and never NaN.
        var inv = new Vector4(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z), 0f);
        var o = new Vector4(origin, 0f);
        var grow = new Vector4(inflate, inflate, inflate, 0f);
        if (!Slab(nodeLo[0] - grow, nodeHi[0] + grow, o, inv, maxDistance, out float rootEntry)) return;
        // PERF: each box is tested once, when its parent is opened; the stack keeps its entry distance so a node
        // left behind a nearer hit is dropped without a second test.
        Span<int> stack = stackalloc int[2 * MaxDepth];
        Span<float> entries = stackalloc float[2 * MaxDepth];
        int top = 0;
        stack[0] = 0;
        entries[0] = rootEntry;
        top = 1;
        while (top > 0)
        {
            top--;
            if (entries[top] > maxDistance) continue;
            int ni = stack[top];
            ref var node = ref nodes[ni];
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    // PERF: the shape's own box is a cheap reject before the exact test.
                    if (!Slab(itemLo[i] - grow, itemHi[i] + grow, o, inv, maxDistance, out _)) continue;
                    if (!visitor.Visit(items[i], ref maxDistance)) return;
                }
                continue;
            }
            int left = ni + 1;
            int right = node.Start;
            bool hl = Slab(nodeLo[left] - grow, nodeHi[left] + grow, o, inv, maxDistance, out float tl);
            bool hr = Slab(nodeLo[right] - grow, nodeHi[right] + grow, o, inv, maxDistance, out float tr);
            // The farther child goes on the stack first, so the nearer one is opened next and shrinks maxDistance sooner.
            if (hl && hr)
            {
                bool leftFirst = tl <= tr;
                stack[top] = leftFirst ? right : left;
                entries[top++] = leftFirst ? tr : tl;
                stack[top] = leftFirst ? left : right;
                entries[top++] = leftFirst ? tl : tr;
            }
            else if (hl)
            {
                stack[top] = left;
                entries[top++] = tl;
            }
            else if (hr)
            {
                stack[top] = right;
                entries[top++] = tr;
            }
        }
    }

    static float NonZero(float v) => MathF.Abs(v) >= 1e-20f ? v : (v < 0f ? -1e-20f : 1e-20f);

    static bool Slab(Vector4 lo, Vector4 hi, Vector4 origin, Vector4 inv, float maxDistance, out float entry)
    {
        var t1 = (lo - origin) * inv;
        var t2 = (hi - origin) * inv;
        var near = Vector4.Min(t1, t2);
        var far = Vector4.Max(t1, t2);
        entry = float.MaxNative(float.MaxNative(near.X, near.Y), float.MaxNative(near.Z, 0f));
        float exit = float.MinNative(float.MinNative(far.X, far.Y), float.MinNative(far.Z, maxDistance));
        return entry <= exit;
    }

    /// <summary>Walks nodes whose box overlaps <paramref name="box"/>.</summary>
    public void Overlap<TVisitor>(in Aabb box, ref TVisitor visitor)
        where TVisitor : struct, IShapeVisitor, allows ref struct
    {
        if (items.Length == 0) return;
        Span<int> stack = stackalloc int[2 * MaxDepth];
        int top = 0;
        stack[top++] = 0;
        float unused = float.MaxValue;
        while (top > 0)
        {
            int ni = stack[--top];
            ref var node = ref nodes[ni];
            if (!node.Box.Overlaps(box)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (itemBounds[i].Overlaps(box) && !visitor.Visit(items[i], ref unused)) return;
                }
                continue;
            }
            stack[top++] = node.Start;
            stack[top++] = ni + 1;
        }
    }

    sealed class AxisComparer(int axis) : IComparer<PhysicsShape>
    {
        static readonly AxisComparer[] All = [new(0), new(1), new(2)];

        public static AxisComparer For(int axis) => All[axis];

        public int Compare(PhysicsShape? x, PhysicsShape? y) => x!.Bounds.Center[axis].CompareTo(y!.Bounds.Center[axis]);
    }
}
