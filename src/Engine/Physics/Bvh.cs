/*
 * Finds the colliders whose boxes overlap a box or meet a ray without testing each one. Build
 * sorts the slots into a binary tree kept in flat arrays with the root at index 0, Refit updates
 * the boxes but keeps the tree's shape, and Query and Raycast walk it from the root. The caller
 * passes the box array each time, indexed by the same slots as at Build. After boxes move, Refit
 * or Build must run before the next walk, or outdated node boxes may hide items. Both walks share
 * one stack, so they must not overlap or be nested.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over the colliders' boxes, rebuilt when colliders come and go and refitted
/// when they move. Items are collider slots; their boxes live in the world's box array.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Aabb Box;
        public int Left, Right;   // children (internal nodes)
        public int Start, Count;  // item range (leaves, Count > 0)
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _items = new int[16];
    private float[] _keys = new float[16];
    private int _itemCount;
    private int[] _stack = new int[64];

    public int ItemCount => _itemCount;

    public void Build(Aabb[] boxes, int count)
    {
        _itemCount = count;
        // Keys and items are sorted as a pair over the same range, so they grow together. Old
        // contents can go, as every slot is written again below.
        if (_items.Length < count) { _items = new int[count * 2]; _keys = new float[count * 2]; }
        for (int i = 0; i < count; i++) _items[i] = i;
        _nodeCount = 0;
        // Splitting down to non-empty leaves makes at most 2 * count - 1 nodes. The room is
        // reserved here because BuildNode never grows the array.
        if (_nodes.Length < 2 * count + 1) _nodes = new Node[2 * count + 16];
        if (count == 0) return;
        BuildNode(boxes, 0, count);
    }

    /// <summary>
    /// Builds the subtree over a non-empty range of _items and returns its index. The index is
    /// taken before the children are built, so children always have higher ones.
    /// </summary>
    private int BuildNode(Aabb[] boxes, int start, int count)
    {
        int index = _nodeCount++;
        var box = boxes[_items[start]];
        // The spread of the centres picks the split axis, so one very large box does not decide it
        // by its size.
        var cmin = box.Center; var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            ref readonly var b = ref boxes[_items[i]];
            box = Aabb.Union(box, b);
            var c = b.Center;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Box = box, Start = start, Count = count, Left = -1, Right = -1 };
            return index;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            var c = boxes[_items[i]].Center;
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        // Only this node's range is reordered, which leaves the ranges of finished leaves intact.
        Array.Sort(_keys, _items, start, count);
        // Halving by count leaves both sides non-empty even when all centres coincide, and keeps
        // the tree shallow: 10 items split into 5 and 5, then each 5 into 2 and 3.
        int half = count / 2;
        _nodes[index] = new Node { Box = box, Count = 0 };
        int left = BuildNode(boxes, start, half);
        int right = BuildNode(boxes, start + half, count - half);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        return index;
    }

    /// <summary>Recomputes every node's box from its items (children come after their parent).</summary>
    public void Refit(Aabb[] boxes)
    {
        // Running backwards refreshes both children before their parent joins their boxes.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.Count > 0)
            {
                var box = boxes[_items[node.Start]];
                for (int i = node.Start + 1; i < node.Start + node.Count; i++) box = Aabb.Union(box, boxes[_items[i]]);
                node.Box = box;
            }
            else node.Box = Aabb.Union(_nodes[node.Left].Box, _nodes[node.Right].Box);
        }
    }

    /// <summary>Adds every item whose box overlaps <paramref name="query"/>.</summary>
    public void Query(in Aabb query, Aabb[] boxes, List<int> results)
    {
        if (_nodeCount == 0) return;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[_stack[--sp]];
            // A node's box encloses everything below it, so a miss drops the whole subtree.
            if (!node.Box.Overlaps(query)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int item = _items[i];
                    // The leaf's box covers up to four items, so each is tested on its own. Hits
                    // are appended; the list is not cleared here.
                    if (boxes[item].Overlaps(query)) results.Add(item);
                }
            }
            else
            {
                EnsureStack(sp + 2);
                _stack[sp++] = node.Left;
                _stack[sp++] = node.Right;
            }
        }
    }

    /// <summary>
    /// Visits the items whose boxes the ray meets within the current best distance; the visitor
    /// returns the new best distance (lower it to prune the rest of the walk).
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, float maxT, float grow, Aabb[] boxes, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        // Dividing once here spares a division per box. A zero component gives an infinity, not an
        // exception.
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxT;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[_stack[--sp]];
            // Nodes and items must grow alike, or a node could be dropped although one of its
            // enlarged items is met. Using the current best also skips nodes pushed before a
            // closer hit was found.
            if (!(grow > 0f ? node.Box.Expanded(grow) : node.Box).RayHits(origin, inv, best)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int item = _items[i];
                    // The returned value replaces the limit as it is, so a visitor that finds
                    // nothing nearer must hand back the best it was given.
                    if ((grow > 0f ? boxes[item].Expanded(grow) : boxes[item]).RayHits(origin, inv, best)) best = visitor.Visit(item, best);
                }
            }
            else
            {
                EnsureStack(sp + 2);
                _stack[sp++] = node.Left;
                _stack[sp++] = node.Right;
            }
        }
    }

    private void EnsureStack(int size)
    {
        // One doubling is enough: a node was just popped, so the two pushes need at most one place
        // more than the current length.
        if (_stack.Length < size) Array.Resize(ref _stack, _stack.Length * 2);
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one item; returns the best distance so far.</summary>
    float Visit(int item, float best);
}
