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
    int nodeCount;

    public int Count => items.Length;

    public void Build(List<PhysicsShape> shapes)
    {
        items = shapes.ToArray();
        nodes = new Node[Math.Max(1, 2 * items.Length)];
        nodeCount = 0;
        if (items.Length > 0) BuildNode(0, items.Length, 0);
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
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        Array.Sort(items, start, count, AxisComparer.For(axis));
        int half = count / 2;
        BuildNode(start, half, depth + 1);
        nodes[index].Start = BuildNode(start + half, count - half, depth + 1);
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>Walks nodes whose box a ray (grown by <paramref name="inflate"/>) meets, nearer child first.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float inflate, ref float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IShapeVisitor, allows ref struct
    {
        if (items.Length == 0) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[2 * MaxDepth];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int ni = stack[--top];
            ref var node = ref nodes[ni];
            var box = new Aabb(node.Box.Min - grow, node.Box.Max + grow);
            if (!box.HitByRay(origin, inv, maxDistance, out _)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    // PERF: the shape's own box is a cheap reject before the exact test.
                    var ib = items[i].Bounds;
                    if (!new Aabb(ib.Min - grow, ib.Max + grow).HitByRay(origin, inv, maxDistance, out _)) continue;
                    if (!visitor.Visit(items[i], ref maxDistance)) return;
                }
                continue;
            }
            int left = ni + 1;
            int right = node.Start;
            // PERF: push the farther child first so the nearer one is popped next and shrinks maxDistance sooner.
            var lb = new Aabb(nodes[left].Box.Min - grow, nodes[left].Box.Max + grow);
            var rb = new Aabb(nodes[right].Box.Min - grow, nodes[right].Box.Max + grow);
            bool hl = lb.HitByRay(origin, inv, maxDistance, out float tl);
            bool hr = rb.HitByRay(origin, inv, maxDistance, out float tr);
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (hl)
            {
                stack[top++] = left;
            }
            else if (hr)
            {
                stack[top++] = right;
            }
        }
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
                    if (items[i].Bounds.Overlaps(box) && !visitor.Visit(items[i], ref unused)) return;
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
