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
public sealed partial class AutopilotGrid
{
    public const float Border = 12f;

    public readonly float cellSize;
    public readonly Vector2 origin;
    public readonly int width, height;
    private readonly bool[] m_blocked;
    private readonly float[] m_cost;
    private readonly int[] m_sweptBy;
    private float[]? m_g;
    private int[]? m_parent;
    private bool[]? m_closed;
    private readonly PriorityQueue<int, float> m_open = new();

    public readonly HazardForecast forecast;

    // The map is made a row of cells at a time, so a race can spread it over the frames before its launch.
    private IEnumerator<int>? m_build;

    /// <param name="complete">False leaves the map to be made by <see cref="Build"/> (and <see cref="Complete"/>).</param>
    public AutopilotGrid(Level level, float cellSize = 0.5f, float clearance = 1.5f, bool complete = true)
    {
        this.cellSize = cellSize;
        origin = level.min - new Vector2(Border);
        var span = level.max - level.min + new Vector2(2 * Border);
        width = Math.Max(1, (int)MathF.Ceiling(span.X / cellSize));
        height = Math.Max(1, (int)MathF.Ceiling(span.Y / cellSize));
        m_blocked = new bool[width * height];
        m_cost = new float[width * height];
        m_sweptBy = new int[width * height];
        forecast = new HazardForecast(level);
        Array.Fill(m_cost, 1f);
        m_build = BuildSteps(level, clearance).GetEnumerator();
        if (complete) Complete();
    }

    /// <summary>Whether the map is made (until then it reads as open space).</summary>
    public bool isComplete => m_build is null;

    /// <summary>Makes more of the map: rows of cells until about <paramref name="cellTests"/> cells were looked at. True once it is complete.</summary>
    public bool Build(int cellTests)
    {
        while (m_build is not null && cellTests > 0)
        {
            if (!m_build.MoveNext())
            {
                m_build.Dispose();
                m_build = null;
                CountBlocked();
                break;
            }
            cellTests -= m_build.Current;
        }
        return m_build is null;
    }

    /// <summary>Makes the rest of the map now.</summary>
    public void Complete() => Build(int.MaxValue);

    // Yields the cells it looked at after each row.
    private IEnumerable<int> BuildSteps(Level level, float clearance)
    {
        // Each zone once, over the cells near it, instead of a physics query per cell: the same
        // cells come out (the same overlap test), in a small part of the time.
        foreach (var c in level.GetComponentsInChildren<Collider2D>())
        {
            var kind = KindOf(c);
            if (kind == CellKind.None) continue;
            var box = c.bounds;
            var (x0, y0) = CellOf(new Vector2(box.xMin - clearance, box.yMin - clearance));
            var (x1, y1) = CellOf(new Vector2(box.xMax + clearance, box.yMax + clearance));
            var hole = kind == CellKind.Hole ? c.GetComponent<BlackHole>() : null;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = CellCentre(x, y);
                    if (!c.OverlapCircle(p, clearance)) continue;
                    var i = y * width + x;
                    switch (kind)
                    {
                        case CellKind.Hole:
                            var d = Vector2.Distance(p, hole!.transform.position.XY());
                            if (d < hole.radius) m_cost[i] += 6f * (1f - d / hole.radius);
                            if (d < hole.radius * 0.35f) m_blocked[i] = true; // too deep to climb out in time
                            break;
                        case CellKind.Slow:
                            m_cost[i] += 4f;
                            break;
                        default:
                            m_blocked[i] = true;
                            break;
                    }
                }
                yield return x1 - x0 + 1;
            }
        }
        for (var z = 0; z < forecast.zones.Count; z++)
            foreach (var n in MarkSwept(z, clearance))
                yield return n;
    }

    private enum CellKind { None, Deadly, Slow, Hole }

    // What a trigger means to the map: nothing (ships, checkpoints, the finish, moving zones,
    // which the timing check handles), a wall, a slow zone, or a black hole.
    private CellKind KindOf(Collider2D c)
    {
        if (!c.isTrigger || c.GetComponentInParent<Player>() is not null) return CellKind.None;
        if (c.GetComponent<Checkpoint>() is not null) return CellKind.None;
        if (c.transform.parent?.GetComponent<Finish>() is not null) return CellKind.None;
        var zone = c.GetComponentInParent<DeathBlock>();
        if (zone is not null && IsMoving(zone)) return CellKind.None;
        if (c.GetComponent<BlackHole>() is not null) return CellKind.Hole;
        return zone is TimeBlock ? CellKind.Slow : CellKind.Deadly;
    }

    private bool IsMoving(DeathBlock block)
    {
        foreach (var z in forecast.zones)
            if (ReferenceEquals(z.block, block)) return true;
        return false;
    }

    // Every cell within the clearance of the zone at some pose of its clip. The poses are sampled
    // closely enough that the zone's far end moves less than a quarter cell between two of them.
    private IEnumerable<int> MarkSwept(int index, float clearance)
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
        // Between two neighbouring poses no point of the zone moves farther than `step`, so a cell
        // the zone touches at some pose lies within clearance + k·step of it at any pose k steps
        // away. A few poses far apart, each with that much more room, rule out most cells at once;
        // only near a hit are the poses around it tried more closely, down to one by one.
        var step = 2f * travel * 64f / count; // twice the sampled bound, for curves that bend between samples
        var sweep = new Sweep(zone, poses, clearance, step);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = CellCentre(x, y);
                if (!sweep.Touches(p, 0, poses.Length - 1, 64)) continue;
                var i = y * width + x;
                // A light extra cost for a deadly sweep: the timing check, not the map, keeps the ship
                // clear of it, and a heavy one would send the search through most of the grid.
                if ((m_sweptBy[i] & bit) == 0) m_cost[i] += zone.deadly ? 0.5f : 4f;
                m_sweptBy[i] |= bit;
            }
            // A swept cell costs several pose tests.
            yield return 4 * (x1 - x0 + 1);
        }
    }

    private readonly record struct Sweep(MovingZone zone, ZonePose[] poses, float clearance, float step)
    {
        /// <summary>Whether the zone comes within the clearance of <paramref name="p"/> at any pose in [lo, hi], looking one pose in every <paramref name="stride"/> first.</summary>
        public bool Touches(Vector2 p, int lo, int hi, int stride)
        {
            if (stride <= 1)
            {
                for (var j = lo; j <= hi; j++)
                    if (zone.Touches(poses[j], p, clearance)) return true;
                return false;
            }
            // Every pose in [lo, hi] is within half a stride of one tried here (the last is always tried).
            var half = stride / 2;
            var room = clearance + (half + 1) * step;
            for (var k = lo; ; k += stride)
            {
                var at = Math.Min(k, hi);
                if (zone.Touches(poses[at], p, room) && Touches(p, Math.Max(lo, at - half - 1), Math.Min(hi, at + half + 1), stride / 8))
                    return true;
                if (at == hi) return false;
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
        if (NoneBlockedAround(a, b)) return true;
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
        if (NoneBlockedAround(a, b)) return true;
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
        // A ship that has drifted into a zone's safety margin first heads for the nearest open
        // cell: from inside the margin no straight line counts as clear, and aiming at its own
        // cell would hold it there for good.
        if (Blocked(sx, sy) && NearestOpen(sx, sy) is { } open0) (sx, sy) = open0;
        // The search arrays are kept between calls: a replan every half second allocates nothing.
        var g = m_g ??= new float[width * height];
        Array.Fill(g, float.PositiveInfinity);
        var parent = m_parent ??= new int[width * height];
        var open = m_open;
        open.Clear();
        var start = sy * width + sx;
        var goal = gy * width + gx;
        g[start] = 0f;
        parent[start] = -1;
        open.Enqueue(start, Heuristic(sx, sy, gx, gy));
        var closed = m_closed ??= new bool[width * height];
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

    /// <summary>How far (in cells) a ship inside a margin looks for open space.</summary>
    public const int EscapeReach = 12;

    /// <summary>The open cell closest to (x, y) within <see cref="EscapeReach"/> cells, or null.</summary>
    public (int x, int y)? NearestOpen(int x, int y)
    {
        (int x, int y)? best = null;
        var bestDistance = int.MaxValue;
        for (var r = 1; r <= EscapeReach; r++)
        {
            // Ring r holds every cell whose larger offset is r; a closer ring's best beats any later one.
            if (best is not null && bestDistance <= r * r) break;
            for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r || Blocked(x + dx, y + dy)) continue;
                var d = dx * dx + dy * dy;
                if (d < bestDistance) (best, bestDistance) = ((x + dx, y + dy), d);
            }
        }
        return best;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + 0.4142f * Math.Min(dx, dy);
    }
}
