/*
 * CalculatePath brings the obstacle stamp up to date, lets Search link cells through _parent,
 * walks those links back into _cells, and then keeps a cell as a corner only where LineClear
 * fails. BlendHeights fills in the heights last, because planning itself works on X and Z alone.
 * Search draws its next cell from a binary heap kept by Push and Pop. The buffers belong to the
 * grid and are overwritten by each search, so two searches on one grid must not overlap, and
 * AllocateSearch must size them first.
 */
using System.Numerics;

namespace Pelorin.Engine.Navigation;

/// <summary>A* over the grid and the string pulling that turns cells into corners.</summary>
public sealed partial class NavGrid
{
    const float Diagonal = 1.41421356f;

    /// <summary>
    /// Cost from the start in cell widths; an entry counts only while _seen holds the current
    /// _stamp for that cell.
    /// </summary>
    float[] _g = [];
    int[] _parent = [];
    int[] _seen = [];
    int[] _closed = [];
    int[] _heap = [];
    float[] _heapKey = [];
    int[] _cells = [];
    int _heapCount;
    int _stamp;

    void AllocateSearch(int n)
    {
        // A cell is expanded at most once per search and pushes at most eight neighbours, so n * 8
        // heap entries are enough even with duplicates.
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n * 8];
        _heapKey = new float[n * 8];
        _cells = new int[n];
        _stamp = 0;
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>. The corners start at the start point and end
    /// at the goal, their heights blended along the way. An unreachable goal gives a partial path to the nearest
    /// reachable cell.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        if (!HasSurface) return false;
        // Must run before _owner is read below, or moved obstacles would still block their old
        // cells.
        EnsureCurrent();
        var start = ClampToGrid(from);
        var goal = ClampToGrid(to);
        int startCell = ClampedCellOf(start), goalCell = ClampedCellOf(goal);
        // The obstacle an agent stands on, and the one it is sent onto, may be crossed; every other blocks.
        int allowA = _owner[startCell], allowB = _owner[goalCell];

        int reached = Search(startCell, goalCell, allowA, allowB);
        bool complete = reached == goalCell;
        int count = 0;
        // The start's parent is -1, which ends the walk; the cells come out goal first, hence the
        // reverse.
        for (int c = reached; c != -1; c = _parent[c]) _cells[count++] = c;
        Array.Reverse(_cells, 0, count);

        var end = complete ? goal : CellCenter3(reached, goal.Y);
        path.Add(from);
        // When start and end coincide within one cell, the path keeps its single corner.
        if (count > 1 || Vector3.DistanceSquared(start, end) > 1e-10f)
        {
            var anchor = new Vector3(start.X, 0, start.Z);
            // With cells A, B, C, D: if A sees C but not D, C becomes a corner and the next tests
            // run from C.
            for (int i = 1; i < count - 1; i++)
            {
                var next = CellCenter3(_cells[i + 1], 0);
                if (!LineClear(anchor, next, allowA, allowB))
                {
                    anchor = CellCenter3(_cells[i], 0);
                    path.Add(anchor);
                }
            }
            // The loop tested cell centres only; the exact end point can still be hidden from the
            // anchor, and then the last cell's centre goes in between.
            if (!LineClear(anchor, new Vector3(end.X, 0, end.Z), allowA, allowB) && count > 1)
            {
                var last = CellCenter3(_cells[count - 1], 0);
                if (Vector3.DistanceSquared(last, anchor) > 1e-10f) path.Add(last);
            }
            path.Add(end);
        }
        // Corners taken from cells were added at height 0 and get their real height here.
        BlendHeights(path, from.Y, end.Y);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    static void BlendHeights(NavMeshPath path, float fromY, float toY)
    {
        float total = 0;
        var corners = path.Corners;
        for (int i = 1; i < corners.Length; i++) total += Flat(corners[i] - corners[i - 1]);
        float run = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            if (i > 0) run += Flat(corners[i] - corners[i - 1]);
            // A corner 4 along a path of 10, climbing from 0 to 2, gets height 0.8. With no
            // horizontal length, every corner takes toY.
            float t = total > 1e-6f ? run / total : 1f;
            var c = corners[i];
            path.SetCorner(i, new Vector3(c.X, fromY + (toY - fromY) * t, c.Z));
        }
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    Vector3 CellCenter3(int cell, float y)
    {
        var c = CellCenter2(cell % _width, cell / _width);
        return new Vector3(c.X, y, c.Y);
    }

    bool Passable(int cell, int allowA, int allowB)
    {
        int o = _owner[cell];
        return o == 0 || o == allowA || o == allowB;
    }

    /// <summary>Samples the segment a few times per cell; true when every sample lies on a passable cell.</summary>
    bool LineClear(Vector3 a, Vector3 b, int allowA, int allowB)
    {
        float len = Flat(b - a);
        // Samples lie at most a quarter cell apart: length 1 with cells of 0.25 gives 16 steps. At
        // least one step keeps the division below valid.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            int c = CellOf(p);
            if (c < 0 || !Passable(c, allowA, allowB)) return false;
        }
        return true;
    }

    // Returns the goal cell, or the cell nearest to it that could be reached.
    int Search(int start, int goal, int allowA, int allowB)
    {
        // Raising the stamp outdates all earlier marks without clearing the arrays; they are wiped
        // only when the counter reaches its limit.
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        _heapCount = 0;
        int gx = goal % _width, gz = goal / _width;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = _stamp;
        Push(start, Heuristic(start, gx, gz));
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        while (_heapCount > 0)
        {
            int cur = Pop();
            // A cell reached again more cheaply is pushed again, so its older, costlier entries
            // surface later and are skipped.
            if (_closed[cur] == _stamp) continue;
            _closed[cur] = _stamp;
            if (cur == goal) return goal;
            float h = Heuristic(cur, gx, gz);
            // Nearness is the obstacle-free estimate, not the walked cost; on a tie the cell
            // expanded first stays.
            if (h < bestH) { bestH = h; best = cur; }
            int cx = cur % _width, cz = cur / _width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= _width || nz >= _height) continue;
                    int n = nz * _width + nx;
                    if (_closed[n] == _stamp || !Passable(n, allowA, allowB)) continue;
                    // No cutting a blocked corner diagonally.
                    if (dx != 0 && dz != 0 && (!Passable(cz * _width + nx, allowA, allowB) || !Passable(nz * _width + cx, allowA, allowB))) continue;
                    float g = _g[cur] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    // Without the _seen test, a cost left by an earlier search could reject this
                    // route.
                    if (_seen[n] == _stamp && g >= _g[n]) continue;
                    _seen[n] = _stamp;
                    _g[n] = g;
                    _parent[n] = cur;
                    Push(n, g + Heuristic(n, gx, gz));
                }
        }
        return best;
    }

    float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % _width - gx), dz = Math.Abs(cell / _width - gz);
        // Diagonal steps cover the shorter axis and straight ones the rest: 5 by 2 cells gives
        // about 5.83. It never exceeds the true cost, so the goal's cost is final when popped.
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    void Push(int cell, float key)
    {
        if (_heapCount == _heap.Length) return;
        int i = _heapCount++;
        // Larger parents slide down until the new key fits, keeping the smallest key at index 0.
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    int Pop()
    {
        // Needs a non-empty heap, which Search checks before calling.
        int top = _heap[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int cell = _heap[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            // The smaller child moves up; lifting the larger would leave it above a smaller key.
            if (child + 1 < last && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
        return top;
    }
}
