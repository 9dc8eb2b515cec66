using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// The level as the autopilot sees it: a grid of cells over the overview rectangle (plus a border),
/// each either deadly (a death zone within the clearance of the cell's centre) or passable at a
/// cost — time zones and the inside of black holes cost more, because the ship loses its controls
/// or is pulled off course there. Found with the physics queries, so turned boxes and polygons count as drawn.
/// A moving zone is no wall where it happens to stand: every cell it can ever cover is passable
/// at a cost and remembers which zones sweep it, so the pilot can time its way through.
/// </summary>
public sealed class AutopilotGrid
{
    public const float Border = 12f;

    public readonly float cellSize;
    public readonly Vector2 origin;
    public readonly int width, height;
    private readonly bool[] m_blocked;
    private readonly float[] m_cost;
    private readonly int[] m_sweptBy;
    private readonly float[] m_g;
    private readonly int[] m_parent;
    private readonly bool[] m_closed;
    private readonly PriorityQueue<int, float> m_open = new();

    public readonly HazardForecast forecast;

    public AutopilotGrid(Level level, float cellSize = 0.5f, float clearance = 1.5f)
    {
        this.cellSize = cellSize;
        origin = level.min - new Vector2(Border);
        var span = level.max - level.min + new Vector2(2 * Border);
        width = Math.Max(1, (int)MathF.Ceiling(span.X / cellSize));
        height = Math.Max(1, (int)MathF.Ceiling(span.Y / cellSize));
        m_blocked = new bool[width * height];
        m_cost = new float[width * height];
        m_sweptBy = new int[width * height];
        m_g = new float[width * height];
        m_parent = new int[width * height];
        m_closed = new bool[width * height];
        forecast = new HazardForecast(level);
        var hits = new List<Collider2D>();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = y * width + x;
            m_cost[i] = 1f;
            var p = CellCentre(x, y);
            Physics2D.OverlapCircle(p, clearance, hits);
            foreach (var c in hits)
            {
                if (!c.isTrigger || c.GetComponentInParent<Player>() is not null) continue;
                if (c.GetComponent<Checkpoint>() is not null) continue;
                if (c.transform.parent?.GetComponent<Finish>() is not null) continue;
                var zone = c.GetComponentInParent<DeathBlock>();
                if (zone is not null && IsMoving(zone)) continue;
                if (c.GetComponent<BlackHole>() is { } hole)
                {
                    var d = Vector2.Distance(p, hole.transform.position.XY());
                    if (d < hole.radius) m_cost[i] += 6f * (1f - d / hole.radius);
                    if (d < hole.radius * 0.35f) m_blocked[i] = true; // too deep to climb out in time
                    continue;
                }
                if (zone is TimeBlock)
                {
                    m_cost[i] += 4f;
                    continue;
                }
                m_blocked[i] = true;
            }
        }
        for (var z = 0; z < forecast.zones.Count; z++) MarkSwept(z, clearance);
    }

    private bool IsMoving(DeathBlock block)
    {
        foreach (var z in forecast.zones)
            if (ReferenceEquals(z.block, block)) return true;
        return false;
    }

    // Every cell within the clearance of the zone at some pose of its clip. The poses are sampled
    // closely enough that the zone's far end moves less than a quarter cell between two of them.
    private void MarkSwept(int index, float clearance)
    {
        var zone = forecast.zones[index];
        var length = zone.animation.clip!.length;
        var coarse = new List<ZonePose>();
        for (var k = 0; k <= 64; k++) coarse.Add(zone.PoseAt(length * k / 64f));
        var travel = 0f;
        for (var k = 1; k < coarse.Count; k++)
            travel = MathF.Max(travel, Vector2.Distance(coarse[k].position, coarse[k - 1].position) +
                                      MathF.Abs(coarse[k].rotation - coarse[k - 1].rotation) * Mathf.Deg2Rad * zone.reach);
        var count = Math.Clamp((int)MathF.Ceiling(travel * 64f / (cellSize * 0.25f)), 1, 4096);
        var poses = new ZonePose[count + 1];
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (var k = 0; k <= count; k++)
        {
            poses[k] = zone.PoseAt(length * k / count);
            lo = Vector2.Min(lo, poses[k].position);
            hi = Vector2.Max(hi, poses[k].position);
        }
        var pad = new Vector2(zone.reach + clearance);
        var (x0, y0) = CellOf(lo - pad);
        var (x1, y1) = CellOf(hi + pad);
        var bit = HazardForecast.Bit(index);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var p = CellCentre(x, y);
            foreach (var pose in poses)
            {
                if (!zone.Touches(pose, p, clearance)) continue;
                var i = y * width + x;
                // A light extra cost for a deadly sweep: the timing check, not the map, keeps the ship
                // clear of it, and a heavy one would send the search through most of the grid.
                if ((m_sweptBy[i] & bit) == 0) m_cost[i] += zone.deadly ? 0.5f : 4f;
                m_sweptBy[i] |= bit;
                break;
            }
        }
    }

    public Vector2 CellCentre(int x, int y) => origin + new Vector2((x + 0.5f) * cellSize, (y + 0.5f) * cellSize);

    public (int x, int y) CellOf(Vector2 p) =>
        (Math.Clamp((int)((p.X - origin.X) / cellSize), 0, width - 1), Math.Clamp((int)((p.Y - origin.Y) / cellSize), 0, height - 1));

    public bool Blocked(int x, int y) => x < 0 || y < 0 || x >= width || y >= height || m_blocked[y * width + x];
    public float Cost(int x, int y) => m_cost[y * width + x];

    /// <summary>The moving zones (as <see cref="HazardForecast"/> bits) that can ever come within the clearance of a point.</summary>
    public int SweptBy(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return m_sweptBy[y * width + x];
    }

    /// <summary>True when a straight flight from a to b crosses no deadly cell.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var steps = Math.Max(1, (int)(d.Length() / (cellSize * 0.5f)));
        for (var i = 0; i <= steps; i++)
        {
            var (x, y) = CellOf(a + d * (i / (float)steps));
            if (m_blocked[y * width + x]) return false;
        }
        return true;
    }

    /// <summary>As <see cref="Clear"/>, looking once per cell length: cheaper, and may miss a corner of a deadly cell.</summary>
    public bool RoughlyClear(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var steps = Math.Max(1, (int)(d.Length() / cellSize));
        for (var i = 0; i <= steps; i++)
        {
            var (x, y) = CellOf(a + d * (i / (float)steps));
            if (m_blocked[y * width + x]) return false;
        }
        return true;
    }

    /// <summary>
    /// The cheapest chain of cell centres from <paramref name="from"/> to <paramref name="to"/>
    /// (8 neighbours, A*), written into <paramref name="path"/>; false when there is none.
    /// </summary>
    public bool FindPath(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        var (sx, sy) = CellOf(from);
        var (gx, gy) = CellOf(to);
        // The search arrays are kept between calls: a replan every half second allocates nothing.
        var g = m_g;
        Array.Fill(g, float.PositiveInfinity);
        var parent = m_parent;
        var open = m_open;
        open.Clear();
        var start = sy * width + sx;
        var goal = gy * width + gx;
        g[start] = 0f;
        parent[start] = -1;
        open.Enqueue(start, Heuristic(sx, sy, gx, gy));
        var closed = m_closed;
        Array.Clear(closed);
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goal) break;
            int cx = cur % width, cy = cur / width;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int nx = cx + dx, ny = cy + dy;
                if (Blocked(nx, ny)) continue;
                // No cutting a deadly corner diagonally.
                if (dx != 0 && dy != 0 && (Blocked(cx + dx, cy) || Blocked(cx, cy + dy))) continue;
                var ni = ny * width + nx;
                var step = (dx != 0 && dy != 0 ? 1.4142f : 1f) * Cost(nx, ny);
                var candidate = g[cur] + step;
                if (candidate >= g[ni]) continue;
                g[ni] = candidate;
                parent[ni] = cur;
                open.Enqueue(ni, candidate + Heuristic(nx, ny, gx, gy));
            }
        }
        if (float.IsPositiveInfinity(g[goal])) return false;
        for (var c = goal; c != -1; c = parent[c]) path.Add(CellCentre(c % width, c / width));
        path.Reverse();
        path[^1] = to;
        return true;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + 0.4142f * Math.Min(dx, dy);
    }
}
