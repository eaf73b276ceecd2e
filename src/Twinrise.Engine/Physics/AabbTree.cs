using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>
/// The broad phase: a dynamic bounding-box tree kept balanced by rotations. Leaves hold a "fat" box, the
/// item's box grown by <see cref="Margin"/>, so an item that moves a little stays in its leaf and costs
/// nothing; queries walk only the branches whose boxes they touch, so their cost grows with the log of
/// the item count.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;

    private struct Node
    {
        public Bounds2D Box;
        public int Parent; // the next free node while the node is free
        public int Child1;
        public int Child2;
        public int Height; // 0 for leaves, -1 for free nodes
        public readonly bool IsLeaf => Child1 == Null;
    }

    private Node[] _nodes = new Node[16];
    private T?[] _items = new T?[16];
    private int _root = Null;
    private int _free = Null;
    private int[] _stack = new int[64];

    public AabbTree(float margin = 0.1f)
    {
        Margin = margin;
        for (var i = _nodes.Length - 1; i >= 0; i--) Release(i);
    }

    public float Margin { get; }
    public int Count { get; private set; }

    /// <summary>Height of the tree; a balanced tree of n leaves is about log2(n) high.</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public T Item(int proxy) => _items[proxy]!;
    public Bounds2D FatBox(int proxy) => _nodes[proxy].Box;

    public int Add(in Bounds2D box, T item)
    {
        var proxy = Allocate();
        _nodes[proxy].Box = box.Expanded(Margin);
        _nodes[proxy].Height = 0;
        _items[proxy] = item;
        InsertLeaf(proxy);
        Count++;
        return proxy;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        _items[proxy] = null;
        Release(proxy);
        Count--;
    }

    /// <summary>Updates an item's box; re-inserts it only when it left its fat box or shrank well inside it.</summary>
    public bool Move(int proxy, in Bounds2D box)
    {
        var fat = _nodes[proxy].Box;
        if (fat.Contains(box) && !fat.Contains(box.Expanded(2f * Margin))) return false;
        RemoveLeaf(proxy);
        _nodes[proxy].Box = box.Expanded(Margin);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>Appends every item whose fat box overlaps the given box.</summary>
    public void Query(in Bounds2D box, List<T> results)
    {
        if (_root == Null) return;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var index = _stack[--top];
            ref readonly var node = ref _nodes[index];
            if (!node.Box.Overlaps(box)) continue;
            if (node.IsLeaf) results.Add(_items[index]!);
            else Push2(ref top, node.Child1, node.Child2);
        }
    }

    /// <summary>Appends every item whose fat box, grown by <paramref name="radius"/>, touches the segment.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void QuerySegment(Vector2 origin, Vector2 direction, float distance, float radius, List<T> results)
    {
        if (_root == Null) return;
        var inverse = Bounds2D.InverseDirection(direction);
        if (!_nodes[_root].Box.SegmentTouches(origin, inverse, distance, radius)) return;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var index = _stack[--top];
            ref readonly var node = ref _nodes[index];
            if (node.IsLeaf)
            {
                results.Add(_items[index]!);
                continue;
            }
            // Children are tested before they are pushed: half the stack traffic of testing on pop.
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            if (_nodes[node.Child1].Box.SegmentTouches(origin, inverse, distance, radius)) _stack[top++] = node.Child1;
            if (_nodes[node.Child2].Box.SegmentTouches(origin, inverse, distance, radius)) _stack[top++] = node.Child2;
        }
    }

    private void Push2(ref int top, int a, int b)
    {
        if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = a;
        _stack[top++] = b;
    }

    // ----- node storage -----

    private int Allocate()
    {
        if (_free == Null)
        {
            var old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            Array.Resize(ref _items, old * 2);
            for (var i = _nodes.Length - 1; i >= old; i--) Release(i);
        }
        var index = _free;
        _free = _nodes[index].Parent;
        _nodes[index] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        return index;
    }

    private void Release(int index)
    {
        _nodes[index] = new Node { Parent = _free, Child1 = Null, Child2 = Null, Height = -1 };
        _free = index;
    }

    // ----- insertion and removal -----

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Walk down towards the sibling whose union with the leaf adds the least perimeter.
        var leafBox = _nodes[leaf].Box;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref readonly var node = ref _nodes[index];
            var area = node.Box.HalfPerimeter;
            var combined = Bounds2D.Union(node.Box, leafBox).HalfPerimeter;
            var cost = 2f * combined;
            var inheritance = 2f * (combined - area);
            var cost1 = DescendCost(node.Child1, leafBox) + inheritance;
            var cost2 = DescendCost(node.Child2, leafBox) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? node.Child1 : node.Child2;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = Bounds2D.Union(leafBox, _nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
        else _nodes[oldParent].Child2 = newParent;

        Refit(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, in Bounds2D leafBox)
    {
        ref readonly var node = ref _nodes[child];
        var union = Bounds2D.Union(leafBox, node.Box).HalfPerimeter;
        return node.IsLeaf ? union : union - node.Box.HalfPerimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (_nodes[grandParent].Child1 == parent) _nodes[grandParent].Child1 = sibling;
        else _nodes[grandParent].Child2 = sibling;
        _nodes[sibling].Parent = grandParent;
        Release(parent);
        Refit(grandParent);
    }

    /// <summary>Rebalances and refits every branch from the given one up to the root.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var node = ref _nodes[index];
            ref readonly var child1 = ref _nodes[node.Child1];
            ref readonly var child2 = ref _nodes[node.Child2];
            node.Height = 1 + Math.Max(child1.Height, child2.Height);
            node.Box = Bounds2D.Union(child1.Box, child2.Box);
            index = node.Parent;
        }
    }

    /// <summary>Rotates the taller grandchild up when the branch at <paramref name="a"/> leans; returns the branch's new top.</summary>
    private int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2) return a;
        var b = _nodes[a].Child1;
        var c = _nodes[a].Child2;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return RotateUp(a, c, b, childIsSecond: true);
        if (balance < -1) return RotateUp(a, b, c, childIsSecond: false);
        return a;
    }

    /// <summary>
    /// Lifts <paramref name="up"/> (a child of <paramref name="a"/>) above it. <paramref name="up"/> keeps its
    /// taller child; its shorter child takes the lifted child's place under <paramref name="a"/>.
    /// </summary>
    private int RotateUp(int a, int up, int other, bool childIsSecond)
    {
        var f = _nodes[up].Child1;
        var g = _nodes[up].Child2;

        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent == Null) _root = up;
        else if (_nodes[upParent].Child1 == a) _nodes[upParent].Child1 = up;
        else _nodes[upParent].Child2 = up;

        var (keep, give) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        _nodes[up].Child2 = keep;
        if (childIsSecond) _nodes[a].Child2 = give;
        else _nodes[a].Child1 = give;
        _nodes[give].Parent = a;

        _nodes[a].Box = Bounds2D.Union(_nodes[other].Box, _nodes[give].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[other].Height, _nodes[give].Height);
        _nodes[up].Box = Bounds2D.Union(_nodes[a].Box, _nodes[keep].Box);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return up;
    }

    /// <summary>Checks the tree's invariants (parents, heights, boxes); for tests.</summary>
    internal void Validate()
    {
        if (_root == Null) return;
        if (_nodes[_root].Parent != Null) throw new InvalidOperationException("Root has a parent.");
        var leaves = ValidateNode(_root);
        if (leaves != Count) throw new InvalidOperationException($"Tree holds {leaves} leaves, expected {Count}.");
    }

    private int ValidateNode(int index)
    {
        ref readonly var node = ref _nodes[index];
        if (node.IsLeaf) return node.Height == 0 ? 1 : throw new InvalidOperationException("Leaf with height.");
        if (_nodes[node.Child1].Parent != index || _nodes[node.Child2].Parent != index) throw new InvalidOperationException("Broken parent link.");
        var height = 1 + Math.Max(_nodes[node.Child1].Height, _nodes[node.Child2].Height);
        if (height != node.Height) throw new InvalidOperationException("Wrong height.");
        if (!node.Box.Contains(_nodes[node.Child1].Box) || !node.Box.Contains(_nodes[node.Child2].Box)) throw new InvalidOperationException("Box does not hold its children.");
        return ValidateNode(node.Child1) + ValidateNode(node.Child2);
    }
}
