using System.Buffers;
using System.Numerics;

namespace OrvanKite.Game.Race;

/// <summary>
/// The way to one target over the autopilot's map: for every cell reached so far, the cost of the
/// cheapest flight from it to the target and the neighbour that flight goes through first. Worked
/// out outwards from the target (cheapest cells first), only as far as it has been asked, and kept:
/// a replan from anywhere already reached just follows the chain. Asking for a cell farther out
/// carries the same search on, so however the work is split, the answers are the same.
/// </summary>
public sealed class AutopilotField : IDisposable
{
    private readonly AutopilotGrid m_grid;
    private readonly float[] m_cost;
    private readonly int[] m_next;
    private readonly bool[] m_settled;
    private readonly PriorityQueue<int, float> m_open = new();

    public AutopilotField(AutopilotGrid grid, Vector2 target)
    {
        m_grid = grid;
        this.target = target;
        var cells = grid.width * grid.height;
        // Borrowed, not made: a batch of runs makes thousands of these, each big enough to be
        // collected only by full collections.
        m_cost = ArrayPool<float>.Shared.Rent(cells);
        m_next = ArrayPool<int>.Shared.Rent(cells);
        m_settled = ArrayPool<bool>.Shared.Rent(cells);
        Array.Fill(m_cost, float.PositiveInfinity, 0, cells);
        Array.Clear(m_settled, 0, cells);
        var (gx, gy) = grid.CellOf(target);
        // A target inside a wall's margin cannot be reached (the search from the ship never got there either).
        if (grid.Blocked(gx, gy)) return;
        var goal = gy * grid.width + gx;
        m_cost[goal] = 0f;
        m_next[goal] = -1;
        m_open.Enqueue(goal, 0f);
    }

    public Vector2 target { get; }

    /// <summary>Gives the search's arrays back; the field answers nothing after this.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_open.Clear();
        ArrayPool<float>.Shared.Return(m_cost);
        ArrayPool<int>.Shared.Return(m_next);
        ArrayPool<bool>.Shared.Return(m_settled);
    }

    private bool m_disposed;

    /// <summary>Cells whose cost is final.</summary>
    public int settledCount { get; private set; }

    /// <summary>
    /// Carries the search on until the cell holding <paramref name="point"/> is settled or
    /// <paramref name="budget"/> cells were settled (the budget is spent as it goes). True when the
    /// answer for the point is final: settled, or out of reach for good.
    /// </summary>
    public bool Reach(Vector2 point, ref int budget)
    {
        var (x, y) = m_grid.CellOf(point);
        return Settle(y * m_grid.width + x, ref budget);
    }

    private bool Settle(int cell, ref int budget)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        var grid = m_grid;
        var w = grid.width;
        while (!m_settled[cell] && budget > 0 && m_open.TryDequeue(out var cur, out _))
        {
            if (m_settled[cur]) continue;
            m_settled[cur] = true;
            settledCount++;
            budget--;
            int cx = cur % w, cy = cur / w;
            // The flight into `cur` pays its cost per unit of length, whichever side it comes from.
            var enter = grid.Cost(cx, cy);
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int nx = cx + dx, ny = cy + dy;
                if (grid.Blocked(nx, ny)) continue;
                // No cutting a deadly corner diagonally.
                if (dx != 0 && dy != 0 && (grid.Blocked(cx + dx, cy) || grid.Blocked(cx, cy + dy))) continue;
                var ni = ny * w + nx;
                if (m_settled[ni]) continue;
                var candidate = m_cost[cur] + (dx != 0 && dy != 0 ? 1.4142f : 1f) * enter;
                if (candidate >= m_cost[ni]) continue;
                m_cost[ni] = candidate;
                m_next[ni] = cur;
                m_open.Enqueue(ni, candidate);
            }
        }
        return m_settled[cell] || m_open.Count == 0;
    }

    /// <summary>
    /// The cheapest chain of cell centres from <paramref name="from"/> to the target (8 neighbours,
    /// no deadly corners cut), the target itself last, written into <paramref name="path"/>; false
    /// when there is none. A ship inside a margin starts from the nearest open cell. Of equally
    /// cheap chains it takes the one nearest the straight line from <paramref name="along"/> (the
    /// place the run comes from; by default the start) to the target.
    /// </summary>
    public bool Path(Vector2 from, List<Vector2> path, Vector2? along = null)
    {
        path.Clear();
        var grid = m_grid;
        var (sx, sy) = grid.CellOf(from);
        // From inside a margin no straight line counts as clear, and aiming at its own cell would hold it there for good.
        if (grid.Blocked(sx, sy) && grid.NearestOpen(sx, sy) is { } open) (sx, sy) = open;
        var start = sy * grid.width + sx;
        var budget = int.MaxValue;
        Settle(start, ref budget);
        if (!m_settled[start]) return false;
        // Of the neighbours a cheapest flight may go through next (grids have many equally cheap
        // ways), the one nearest the line from the last target to this one: in open space the path
        // runs along it, so the ship crosses what lies between at the heading the level was laid
        // out for, and replans from anywhere on the way agree with each other.
        var lineFrom = along ?? grid.CellCentre(sx, sy);
        var line = target - lineFrom;
        line = line.LengthSquared() > 1e-8f ? Vector2.Normalize(line) : Vector2.UnitX;
        for (var c = start; c != -1; c = Next(c, lineFrom, line)) path.Add(grid.CellCentre(c % grid.width, c / grid.width));
        path[^1] = target;
        return true;
    }

    private int Next(int cell, Vector2 lineFrom, Vector2 line)
    {
        var next = m_next[cell];
        if (next < 0) return next;
        var grid = m_grid;
        var w = grid.width;
        int cx = cell % w, cy = cell / w;
        var here = m_cost[cell];
        var best = next;
        var bestOff = Off(next);
        for (var dy = -1; dy <= 1; dy++)
        for (var dx = -1; dx <= 1; dx++)
        {
            if (dx == 0 && dy == 0) continue;
            int nx = cx + dx, ny = cy + dy;
            if (grid.Blocked(nx, ny)) continue;
            if (dx != 0 && dy != 0 && (grid.Blocked(cx + dx, cy) || grid.Blocked(cx, cy + dy))) continue;
            var ni = ny * w + nx;
            if (ni == best || !m_settled[ni]) continue;
            var through = m_cost[ni] + (dx != 0 && dy != 0 ? 1.4142f : 1f) * grid.Cost(nx, ny);
            if (through > here + 1e-4f * (1f + here)) continue;
            var off = Off(ni);
            if (off < bestOff) (best, bestOff) = (ni, off);
        }
        return best;

        float Off(int n)
        {
            var d = grid.CellCentre(n % w, n / w) - lineFrom;
            return MathF.Abs(d.X * line.Y - d.Y * line.X);
        }
    }

}
