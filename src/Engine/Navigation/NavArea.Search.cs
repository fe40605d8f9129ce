/*
 * Answers path queries in stages, the cheaper ones first. FindPath moves both ends onto walkable
 * ground of one island, then tries a straight line inside one region, then the corner graph, and
 * only after that the search over regions. For this last stage Search leaves parent links behind,
 * BuildPortals turns them into left and right edge points, and Funnel pulls the path tight through
 * those, so the three must run in this order. They pass their results on in the one shared
 * SearchBuffers, which the next search overwrites.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavArea
{
    /// <summary>Per-search scratch space, sized once for the area; stamps spare clearing it between searches.</summary>
    private sealed class SearchBuffers
    {
        /// <summary>
        /// Cost, Parent and the entry point of a region belong to the current search only while its
        /// Seen entry equals Stamp; otherwise they are left over from an earlier one.
        /// </summary>
        public readonly float[] Cost;
        /// <summary>
        /// Index of the link the region was entered through, not of the region before it; -1 for
        /// the start.
        /// </summary>
        public readonly int[] Parent;
        public readonly float[] EntryX, EntryZ;
        public readonly int[] Seen, Closed;
        public int Stamp;
        /// <summary>
        /// The heap can hold a region more than once, so it grows on demand instead of being sized
        /// by the region count.
        /// </summary>
        public int[] HeapNode = new int[64];
        public float[] HeapKey = new float[64];
        public int HeapCount;
        public int[] Chain = new int[64];
        public Vector2[] Left = new Vector2[64], Right = new Vector2[64];

        public SearchBuffers(int n)
        {
            Cost = new float[n];
            Parent = new int[n];
            EntryX = new float[n];
            EntryZ = new float[n];
            Seen = new int[n];
            Closed = new int[n];
        }
    }

    private readonly SearchBuffers _search;

    /// <summary>
    /// Finds the shortest path from <paramref name="start"/> to <paramref name="goal"/> and writes it, smoothed
    /// to its true turning points, into <paramref name="path"/>. Points off the area are moved to the nearest
    /// walkable point first; an unreachable goal gives a partial path to the reachable point nearest to it.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, NavPath path)
    {
        // A negative result means there is no region to stand on, as in an empty area; the path
        // then holds just the unmoved start.
        int s = ClosestRegion(start.X, start.Z, -1, out float sx, out float sz);
        if (s < 0)
        {
            path.Reset(start);
            return path.Status = NavPathStatus.Invalid;
        }
        var from = new Vector2(sx, sz);
        path.Reset(new Vector3(sx, _cells[s].Height, sz));

        var status = NavPathStatus.Complete;
        int g = ClosestRegion(goal.X, goal.Z, -1, out float gx, out float gz);
        if (_island[g] != _island[s])
        {
            // The goal is on another island, so it is replaced by the nearest point of the start's
            // island. From here on both ends are connected, which the later stages rely on.
            g = ClosestRegion(goal.X, goal.Z, _island[s], out gx, out gz);
            status = NavPathStatus.Partial;
        }
        var to = new Vector2(gx, gz);

        // A rectangle is convex, so the straight line between two of its points stays inside it
        // and needs no search.
        if (s == g)
        {
            path.Add(new Vector3(gx, _cells[g].Height, gz));
            return path.Status = status;
        }
        if (TryCornerPath(from, to, path)) return path.Status = status;
        path.Reset(path.Start);
        if (!Search(s, from, g, to))
        {
            path.Add(new Vector3(gx, _cells[g].Height, gz));
            return path.Status = status;
        }
        int portals = BuildPortals(s, from, g, to);
        Funnel(portals, path);
        return path.Status = status;
    }

    /// <summary>A* over the regions; each region is entered at the point of its edge closest to where the previous one was entered.</summary>
    private bool Search(int start, Vector2 from, int goal, Vector2 to)
    {
        var b = _search;
        int stamp = ++b.Stamp;
        // Stamps start over before the counter can overflow. Both arrays must be cleared then, or
        // old marks would match the reused numbers; counting resumes at 1 because 0 is the cleared
        // value.
        if (stamp == int.MaxValue)
        {
            Array.Clear(b.Seen);
            Array.Clear(b.Closed);
            b.Stamp = stamp = 1;
        }
        b.HeapCount = 0;
        b.Seen[start] = stamp;
        b.Cost[start] = 0f;
        b.Parent[start] = -1;
        b.EntryX[start] = from.X;
        b.EntryZ[start] = from.Y;
        Push(start, Vector2.Distance(from, to));

        while (b.HeapCount > 0)
        {
            int node = Pop();
            // A region is pushed again whenever a cheaper way to it turns up, and its older
            // entries stay in the heap. The cheapest comes out first; the rest are dropped here.
            if (b.Closed[node] == stamp) continue;
            b.Closed[node] = stamp;
            if (node == goal) return true;
            float ex = b.EntryX[node], ez = b.EntryZ[node], cost = b.Cost[node];
            for (int e = _linkStart[node]; e < _linkStart[node + 1]; e++)
            {
                ref readonly var link = ref _links[e];
                int n = link.To;
                if (b.Closed[n] == stamp) continue;
                // The closest point of the shared edge to the entry point (edges are axis-aligned).
                float qx = Math.Clamp(ex, MathF.Min(link.AX, link.BX), MathF.Max(link.AX, link.BX));
                float qz = Math.Clamp(ez, MathF.Min(link.AZ, link.BZ), MathF.Max(link.AZ, link.BZ));
                // Example: from entry (1, 2) to an edge at x = 4 with z from 3 to 6, the clamped
                // point is (4, 3) and the step costs √(9 + 1) ≈ 3.16.
                float c = cost + MathF.Sqrt((qx - ex) * (qx - ex) + (qz - ez) * (qz - ez));
                if (b.Seen[n] == stamp && c >= b.Cost[n]) continue;
                b.Seen[n] = stamp;
                b.Cost[n] = c;
                b.Parent[n] = e;
                b.EntryX[n] = qx;
                b.EntryZ[n] = qz;
                // The straight line to the goal is never longer than the way still to walk. For
                // the goal region itself it is exactly the last leg, which Cost leaves out.
                float h = MathF.Sqrt((to.X - qx) * (to.X - qx) + (to.Y - qz) * (to.Y - qz));
                Push(n, c + h);
            }
        }
        return false;
    }

    /// <summary>The shared edges along the found chain of regions, as left / right pairs seen in walking direction.</summary>
    private int BuildPortals(int start, Vector2 from, int goal, Vector2 to)
    {
        var b = _search;
        int count = 0;
        // Parent links lead from the goal back to the start, so Chain is filled in reverse and
        // read from its end below.
        for (int node = goal; node != start;)
        {
            int e = b.Parent[node];
            if (count == b.Chain.Length) Array.Resize(ref b.Chain, count * 2);
            b.Chain[count++] = e;
            node = LinkOwner(e);
        }
        // Two extra portals of zero width stand for the start and the goal.
        int portals = count + 2;
        if (b.Left.Length < portals)
        {
            // The old contents need no copying, since every portal in use is written again below.
            // Both arrays are replaced together to keep equal lengths.
            int size = Math.Max(portals, b.Left.Length * 2);
            b.Left = new Vector2[size];
            b.Right = new Vector2[size];
        }
        b.Left[0] = b.Right[0] = from;
        for (int k = 0; k < count; k++)
        {
            int e = b.Chain[count - 1 - k];
            ref readonly var link = ref _links[e];
            var owner = _cells[LinkOwner(e)].Rect.Center;
            var p = new Vector2(link.AX, link.AZ);
            var q = new Vector2(link.BX, link.BZ);
            var mid = (p + q) * 0.5f;
            // A link's ends are stored by rising coordinate, whatever the walking direction, so
            // the side is worked out here. With the owner's centre at (0, 0) and an edge from (2,
            // -1) to (2, 1), the cross product is 2 · -1 = -2, and q becomes the left end.
            bool pLeft = Cross(mid - owner, p - mid) > 0f;
            b.Left[k + 1] = pLeft ? p : q;
            b.Right[k + 1] = pLeft ? q : p;
        }
        b.Left[portals - 1] = b.Right[portals - 1] = to;
        return portals;
    }

    /// <summary>The region a link leaves from.</summary>
    private int LinkOwner(int link) => _linkOwner[link];

    /// <summary>
    /// String pulling through the portals: the path bends only where the funnel of visible edge points
    /// collapses, so it runs straight across open ground and hugs the corners it must turn around.
    /// </summary>
    private void Funnel(int portals, NavPath path)
    {
        var L = _search.Left;
        var R = _search.Right;
        var apex = L[0];
        var left = L[0];
        var right = R[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;

        for (int i = 1; i < portals; i++)
        {
            var l = L[i];
            var r = R[i];

            // The new right point counts only if it does not widen the funnel; otherwise the old,
            // tighter side stays.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                // The side may move in as long as it stays right of the left side. Just after a
                // restart the side has no direction yet (apex == right), so the next point is
                // taken as it is.
                if (apex == right || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side has crossed the left one, so the path bends at the left
                    // point. Scanning resumes from that point's portal, because later portals were
                    // judged from the old apex; the loop's i++ then steps past it.
                    AddCorner(path, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // The same test mirrored, with the signs reversed: on a crossing the path bends at the
            // right point.
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, L[portals - 1]);
    }

    /// <summary>
    /// The Y of a Vector2 is world Z here. The search is flat, so the height is looked up for each
    /// bend.
    /// </summary>
    private void AddCorner(NavPath path, Vector2 p) => path.Add(new Vector3(p.X, HeightAt(p.X, p.Y), p.Y));

    /// <summary>
    /// Positive when v lies counter-clockwise of u with X to the right and Z up, as for (1, 0) and
    /// (0, 1); zero when they are in line or one has no length.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Adds to a binary min-heap: larger parents move down until the slot for the key is found, and
    /// the entry is written once. The parent of slots 5 and 6 is slot 2.
    /// </summary>
    private void Push(int node, float key)
    {
        var b = _search;
        if (b.HeapCount == b.HeapNode.Length)
        {
            Array.Resize(ref b.HeapNode, b.HeapCount * 2);
            Array.Resize(ref b.HeapKey, b.HeapCount * 2);
        }
        int i = b.HeapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (b.HeapKey[parent] <= key) break;
            b.HeapNode[i] = b.HeapNode[parent];
            b.HeapKey[i] = b.HeapKey[parent];
            i = parent;
        }
        b.HeapNode[i] = node;
        b.HeapKey[i] = key;
    }

    /// <summary>
    /// Takes the region with the smallest key; the heap must not be empty, which Search checks. The
    /// last entry fills the gap at the top and sinks below smaller children.
    /// </summary>
    private int Pop()
    {
        var b = _search;
        int top = b.HeapNode[0];
        int last = --b.HeapCount;
        if (last > 0)
        {
            int node = b.HeapNode[last];
            float k = b.HeapKey[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                // The smaller child must move up, or it would end up below a larger sibling.
                if (c + 1 < last && b.HeapKey[c + 1] < b.HeapKey[c]) c++;
                if (b.HeapKey[c] >= k) break;
                b.HeapNode[i] = b.HeapNode[c];
                b.HeapKey[i] = b.HeapKey[c];
                i = c;
            }
            b.HeapNode[i] = node;
            b.HeapKey[i] = k;
        }
        return top;
    }
}
