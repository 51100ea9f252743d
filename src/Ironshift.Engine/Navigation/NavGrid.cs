using System.Numerics;
using Ironshift.Engine.Physics;

namespace Ironshift.Engine.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No path: the start is off the walkable area or nothing is baked.</summary>
    Invalid,
}

/// <summary>
/// The walkable area as a grid of square cells on the ground plane. Each cell keeps the height of the
/// surface an agent would stand on (the top of the highest static collider under it that does not hang
/// above head height) and a mask of the neighbours an agent may step to: heights differ by at most
/// <see cref="maxClimb"/>, diagonals need both side cells open, and cells closer than the agent radius to
/// a drop, a wall or the edge of the baked area are closed. Colliders are rasterised by their world boxes,
/// so a rotated obstacle blocks its whole box.
/// </summary>
public sealed class NavGrid
{
    // Neighbour order: +X, −X, +Z, −Z, then diagonals (+X+Z, +X−Z, −X+Z, −X−Z).
    static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };
    const float Sqrt2 = 1.41421356f;
    const float HeuristicWeight = 1.2f;

    float[] heights = Array.Empty<float>();
    byte[] links = Array.Empty<byte>();   // bit k: may step to neighbour k
    int[] regions = Array.Empty<int>();   // connected walkable areas, 0 = closed

    // A* scratch, made by the first search after a bake of a new size and reused by every later one
    // (a scene that never plans a path never makes it); the open heap grows to what searches need.
    float[] gCost = Array.Empty<float>();
    int[] parent = Array.Empty<int>(), stamp = Array.Empty<int>(), heapIndex = Array.Empty<int>();
    int[] heap = Array.Empty<int>();
    float[] heapKey = Array.Empty<float>();
    int heapCount, searchId;
    readonly List<int> cellPath = new(), turns = new();

    public float cellSize { get; private set; } = 0.5f;
    public float agentRadius { get; set; } = 0.4f;
    public float agentHeight { get; set; } = 1.8f;
    public float maxClimb { get; set; } = 0.45f;
    /// <summary>Largest number of cells a bake may make; a larger area gets coarser cells.</summary>
    public int maxCells { get; set; } = 1_000_000;

    /// <summary>World X and Z of the grid's minimum corner.</summary>
    public Vector2 origin { get; private set; }
    public int width { get; private set; }
    public int depth { get; private set; }
    public bool isBaked => width > 0;
    public int walkableCount { get; private set; }
    /// <summary>Cells expanded by the last search.</summary>
    public int lastExpansions { get; private set; }

    // ---------------------------------------------------------------- baking

    /// <summary>
    /// Builds the grid from <paramref name="statics"/> (solid colliders without rigid bodies) over
    /// <paramref name="area"/>, or over the colliders' own extent when it is null.
    /// </summary>
    public void Bake(IReadOnlyList<Collider> statics, Bounds? area = null, float cell = 0.5f)
    {
        var boxes = new List<Bounds>(statics.Count);
        foreach (var c in statics) boxes.Add(c.bounds);
        Bake(boxes, area, cell);
    }

    public void Bake(List<Bounds> boxes, Bounds? area = null, float cell = 0.5f)
    {
        width = depth = 0;
        walkableCount = 0;
        if (boxes.Count == 0 && area == null) return;
        Bounds extent;
        if (area != null) extent = area.Value;
        else
        {
            extent = boxes[0];
            for (int i = 1; i < boxes.Count; i++) extent = extent.Encapsulate(boxes[i]);
        }
        cell = cell > 0.05f && float.IsFinite(cell) ? cell : 0.5f;
        float sx = MathF.Max(extent.size.X, cell), sz = MathF.Max(extent.size.Z, cell);
        if (sx / cell * (sz / cell) > maxCells) cell = MathF.Sqrt(sx * sz / maxCells) * 1.001f;
        cellSize = cell;
        origin = new Vector2(extent.min.X, extent.min.Z);
        int w = Math.Max(1, (int)MathF.Ceiling(sx / cell));
        int d = Math.Max(1, (int)MathF.Ceiling(sz / cell));
        int n = w * d;
        // a scene loaded again bakes a grid of the same size: its arrays are reused, not made anew
        // beside the old ones
        Reuse(ref heights, n);
        Array.Fill(heights, float.NaN);
        Reuse(ref links, n);
        Reuse(ref regions, n);
        if (stamp.Length != n) { gCost = Array.Empty<float>(); parent = stamp = heapIndex = Array.Empty<int>(); }
        else Array.Clear(stamp);
        searchId = 0;
        width = w; depth = d;

        // Lowest first, so the ground is in place before what stands on it; anything whose underside is
        // above head height over the surface found so far hangs overhead and does not block.
        boxes.Sort(static (a, b) => a.min.Y.CompareTo(b.min.Y));
        foreach (var b in boxes)
        {
            if (b.max.X < extent.min.X || b.min.X > extent.max.X || b.max.Z < extent.min.Z || b.min.Z > extent.max.Z) continue;
            int x0 = Math.Clamp((int)MathF.Floor((b.min.X - origin.X) / cell), 0, w - 1);
            // A box that only touches a cell's edge leaves it alone.
            int x1 = Math.Clamp((int)MathF.Ceiling((b.max.X - origin.X) / cell) - 1, 0, w - 1);
            int z0 = Math.Clamp((int)MathF.Floor((b.min.Z - origin.Y) / cell), 0, d - 1);
            int z1 = Math.Clamp((int)MathF.Ceiling((b.max.Z - origin.Y) / cell) - 1, 0, d - 1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    ref float h = ref heights[z * w + x];
                    if (float.IsNaN(h) || b.min.Y <= h + agentHeight) h = float.IsNaN(h) ? b.max.Y : MathF.Max(h, b.max.Y);
                }
        }

        // Close cells near drops, walls and the edge, by the agent's radius.
        int r = Math.Max(0, (int)MathF.Ceiling(agentRadius / cell - 0.5f));
        var open = new bool[n];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                float h = heights[z * w + x];
                if (float.IsNaN(h)) continue;
                bool ok = true;
                for (int dz = -r; dz <= r && ok; dz++)
                    for (int dx = -r; dx <= r && ok; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= w || nz >= d) { ok = false; break; }
                        float nh = heights[nz * w + nx];
                        if (float.IsNaN(nh) || MathF.Abs(nh - h) > maxClimb) ok = false;
                    }
                open[z * w + x] = ok;
            }

        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (!open[i]) continue;
                walkableCount++;
                byte mask = 0;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + Dx[k], nz = z + Dz[k];
                    if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                    int j = nz * w + nx;
                    if (!open[j] || MathF.Abs(heights[j] - heights[i]) > maxClimb) continue;
                    if (k >= 4 && (!open[z * w + nx] || !open[nz * w + x])) continue;
                    mask |= (byte)(1 << k);
                }
                links[i] = mask;
            }
        LabelRegions(open);
    }

    static void Reuse<T>(ref T[] array, int n)
    {
        if (array.Length == n) Array.Clear(array);
        else { array = Array.Empty<T>(); array = new T[n]; } // the old one goes first
    }

    void LabelRegions(bool[] open)
    {
        var stack = new Stack<int>();
        int next = 0;
        for (int i = 0; i < regions.Length; i++)
        {
            if (!open[i] || regions[i] != 0) continue;
            next++;
            regions[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % width, cz = c / width;
                byte m = links[c];
                for (int k = 0; k < 4; k++)
                {
                    if ((m & (1 << k)) == 0) continue;
                    int j = (cz + Dz[k]) * width + cx + Dx[k];
                    if (regions[j] != 0) continue;
                    regions[j] = next;
                    stack.Push(j);
                }
            }
        }
    }

    // ---------------------------------------------------------------- cells

    public bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / cellSize);
        z = (int)MathF.Floor((p.Z - origin.Y) / cellSize);
        return isBaked && x >= 0 && z >= 0 && x < width && z < depth;
    }

    /// <summary>How far above or below a cell's surface a point may be and still count as on that cell.</summary>
    public float verticalTolerance { get; set; } = 2f;

    /// <summary>True when <paramref name="p"/> is over a walkable cell and within <see cref="verticalTolerance"/> of its surface.</summary>
    public bool IsWalkable(Vector3 p)
    {
        if (!TryCell(p, out int x, out int z)) return false;
        int i = z * width + x;
        return regions[i] != 0 && MathF.Abs(p.Y - heights[i]) <= verticalTolerance;
    }

    /// <summary>Surface height at <paramref name="p"/>, or NaN off the grid or where there is no ground.</summary>
    public float HeightAt(Vector3 p) => TryCell(p, out int x, out int z) ? heights[z * width + x] : float.NaN;

    Vector3 CellCenter(int i) => new(origin.X + (i % width + 0.5f) * cellSize, heights[i], origin.Y + (i / width + 0.5f) * cellSize);

    /// <summary>The nearest walkable cell to <paramref name="p"/> within <paramref name="maxRings"/> rings of cells, or −1.</summary>
    int NearestWalkable(Vector3 p, int maxRings, int region = 0, bool sameLevel = false)
    {
        if (!isBaked) return -1;
        int cx = Math.Clamp((int)MathF.Floor((p.X - origin.X) / cellSize), 0, width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - origin.Y) / cellSize), 0, depth - 1);
        int best = -1;
        float bestD = float.MaxValue;
        for (int ring = 0; ring <= maxRings; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                    int i = z * width + x;
                    int reg = regions[i];
                    if (reg == 0 || (region != 0 && reg != region)) continue;
                    if (sameLevel && MathF.Abs(heights[i] - p.Y) > verticalTolerance) continue;
                    var c = CellCenter(i);
                    float dd = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (dd < bestD) { bestD = dd; best = i; }
                }
            // A hit in ring k may still be beaten in ring k+1 by at most a cell's diagonal; one more ring settles it.
            if (best >= 0 && ring >= 1 && bestD <= (ring * cellSize) * (ring * cellSize)) break;
        }
        return best;
    }

    /// <summary>Moves <paramref name="p"/> onto the nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 p, out Vector3 onGrid, float maxDistance)
    {
        onGrid = p;
        if (IsWalkable(p)) { onGrid = new Vector3(p.X, HeightAt(p), p.Z); return true; }
        int i = NearestWalkable(p, (int)MathF.Ceiling(maxDistance / cellSize) + 1, 0, sameLevel: true);
        if (i < 0) return false;
        var c = CellCenter(i);
        if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z)) > maxDistance + cellSize) return false;
        onGrid = c;
        return true;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> and writes the corners of the shortened path
    /// into <paramref name="corners"/> (the first is the start, the last the destination or, for a partial path,
    /// the nearest reachable point). At most <paramref name="maxExpansions"/> cells are expanded.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, int maxExpansions = int.MaxValue)
    {
        corners.Clear();
        lastExpansions = 0;
        if (!isBaked) return NavPathStatus.Invalid;
        int start = IsWalkable(from) ? CellIndex(from) : NearestWalkable(from, 4, 0, sameLevel: true);
        if (start < 0) return NavPathStatus.Invalid;
        int region = regions[start];
        var status = NavPathStatus.Complete;
        int goal;
        if (IsWalkable(to) && regions[CellIndex(to)] == region) goal = CellIndex(to);
        else
        {
            goal = NearestWalkable(to, 6, region);
            if (goal < 0) goal = NearestWalkable(to, Math.Max(width, depth), region);
            status = NavPathStatus.Partial;
            if (goal >= 0 && !IsWalkable(to) && Vector2.Distance(Flat(CellCenter(goal)), Flat(to)) <= cellSize * 1.5f)
                status = NavPathStatus.Complete; // a destination just inside a wall's margin counts as reached nearby
        }
        if (goal < 0) return NavPathStatus.Invalid;

        var startPos = new Vector3(from.X, heights[start], from.Z);
        if (!IsWalkable(from)) startPos = CellCenter(start);
        var endPos = status == NavPathStatus.Complete && IsWalkable(to) ? new Vector3(to.X, heights[goal], to.Z) : CellCenter(goal);

        if (start == goal || LineClear(startPos, endPos))
        {
            corners.Add(startPos);
            corners.Add(endPos);
            return status;
        }
        if (!Search(start, goal, maxExpansions)) return NavPathStatus.Invalid;

        // Shorten: from each corner, go straight to the farthest turn of the cell path still in sight.
        // Between two turns the cell path runs straight, so only the turns need testing.
        turns.Clear();
        for (int i = 1; i < cellPath.Count - 1; i++)
        {
            int a0 = cellPath[i - 1], a1 = cellPath[i], a2 = cellPath[i + 1];
            if (a1 - a0 != a2 - a1) turns.Add(i);
        }
        turns.Add(cellPath.Count - 1);
        corners.Add(startPos);
        var anchor = startPos;
        int anchorTurn = -1;
        for (int j = 0; j < turns.Count; j++)
        {
            var target = j == turns.Count - 1 ? endPos : CellCenter(cellPath[turns[j]]);
            if (LineClear(anchor, target)) continue;
            if (j - 1 > anchorTurn)
            {
                anchor = CellCenter(cellPath[turns[j - 1]]);
                anchorTurn = j - 1;
            }
            else if (anchor != CellCenter(cellPath[0]) && anchorTurn < 0)
            {
                // Not even the next turn is in sight from the start point (it sits off its cell's centre):
                // step to the centre of the start cell first.
                anchor = CellCenter(cellPath[0]);
            }
            else
            {
                // The cell path runs straight between turns, so this cannot fail; never loop on rounding.
                anchor = target;
                anchorTurn = j;
                corners.Add(anchor);
                continue;
            }
            corners.Add(anchor);
            j--; // test this turn again from the new corner
        }
        corners.Add(endPos);
        return status;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    int CellIndex(Vector3 p) { TryCell(p, out int x, out int z); return z * width + x; }

    bool Search(int start, int goal, int maxExpansions)
    {
        int n = width * depth;
        if (stamp.Length != n) { gCost = new float[n]; parent = new int[n]; stamp = new int[n]; heapIndex = new int[n]; }
        if (heap.Length == 0) { heap = new int[1024]; heapKey = new float[1024]; }
        searchId++;
        if (searchId == int.MaxValue) { Array.Clear(stamp); searchId = 1; }
        heapCount = 0;
        int gx = goal % width, gz = goal / width;
        Touch(start, 0f, -1);
        Push(start, Heuristic(start % width, start / width, gx, gz));
        int expansions = 0;
        bool found = false;
        while (heapCount > 0)
        {
            int c = Pop();
            if (c == goal) { found = true; break; }
            if (++expansions > maxExpansions) break;
            int cx = c % width, cz = c / width;
            float gc = gCost[c];
            byte m = links[c];
            for (int k = 0; k < 8; k++)
            {
                if ((m & (1 << k)) == 0) continue;
                int nx = cx + Dx[k], nz = cz + Dz[k];
                int j = nz * width + nx;
                float ng = gc + (k < 4 ? 1f : Sqrt2);
                if (stamp[j] == searchId)
                {
                    if (ng >= gCost[j]) continue;
                    gCost[j] = ng; parent[j] = c;
                    float f = ng + Heuristic(nx, nz, gx, gz);
                    if (heapIndex[j] >= 0) DecreaseKey(j, f); else Push(j, f);
                }
                else
                {
                    Touch(j, ng, c);
                    Push(j, ng + Heuristic(nx, nz, gx, gz));
                }
            }
        }
        lastExpansions = expansions;
        if (!found) return false;
        cellPath.Clear();
        for (int c = goal; c >= 0; c = parent[c]) cellPath.Add(c);
        cellPath.Reverse();
        return true;
    }

    void Touch(int i, float g, int from) { stamp[i] = searchId; gCost[i] = g; parent[i] = from; heapIndex[i] = -1; }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        // Octile distance, weighted: the search then heads for the goal instead of flooding the many equally
        // long ways of a street grid. Paths come out at most a few per cent longer, and shortening evens them out.
        return (mx - mn + mn * Sqrt2) * HeuristicWeight;
    }

    void Push(int i, float key)
    {
        if (heapCount == heap.Length)
        {
            // a cell is in the heap at most once, so it never outgrows the grid
            Array.Resize(ref heap, Math.Min(heap.Length * 2, width * depth));
            Array.Resize(ref heapKey, heap.Length);
        }
        int pos = heapCount++;
        heap[pos] = i; heapKey[pos] = key; heapIndex[i] = pos;
        SiftUp(pos);
    }

    int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -2; // closed
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount]; heapKey[0] = heapKey[heapCount]; heapIndex[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    void DecreaseKey(int i, float key)
    {
        int pos = heapIndex[i];
        heapKey[pos] = key;
        SiftUp(pos);
    }

    void SiftUp(int pos)
    {
        int item = heap[pos]; float key = heapKey[pos];
        while (pos > 0)
        {
            int up = (pos - 1) >> 1;
            if (heapKey[up] <= key) break;
            heap[pos] = heap[up]; heapKey[pos] = heapKey[up]; heapIndex[heap[pos]] = pos;
            pos = up;
        }
        heap[pos] = item; heapKey[pos] = key; heapIndex[item] = pos;
    }

    void SiftDown(int pos)
    {
        int item = heap[pos]; float key = heapKey[pos];
        while (true)
        {
            int l = pos * 2 + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= key) break;
            heap[pos] = heap[m]; heapKey[pos] = heapKey[m]; heapIndex[heap[pos]] = pos;
            pos = m;
        }
        heap[pos] = item; heapKey[pos] = key; heapIndex[item] = pos;
    }

    /// <summary>True when a straight walk from <paramref name="a"/> to <paramref name="b"/> stays on connected walkable cells.</summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        if (!TryCell(a, out int x, out int z) || !TryCell(b, out int x1, out int z1)) return false;
        int i = z * width + x;
        if (regions[i] == 0) return false;
        float ax = (a.X - origin.X) / cellSize, az = (a.Z - origin.Y) / cellSize;
        float bx = (b.X - origin.X) / cellSize, bz = (b.Z - origin.Y) / cellSize;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = dx != 0 ? (sx > 0 ? (x + 1 - ax) : (ax - x)) * tdx : float.PositiveInfinity;
        float tz = dz != 0 ? (sz > 0 ? (z + 1 - az) : (az - z)) * tdz : float.PositiveInfinity;
        int guard = width + depth + 4;
        while ((x != x1 || z != z1) && guard-- > 0)
        {
            byte m = links[z * width + x];
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: the diagonal step needs both side cells open.
                int k = sx > 0 ? (sz > 0 ? 4 : 5) : (sz > 0 ? 6 : 7);
                if ((m & (1 << k)) == 0) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz)
            {
                if ((m & (1 << (sx > 0 ? 0 : 1))) == 0) return false;
                x += sx; tx += tdx;
            }
            else
            {
                if ((m & (1 << (sz > 0 ? 2 : 3))) == 0) return false;
                z += sz; tz += tdz;
            }
        }
        return x == x1 && z == z1;
    }
}
