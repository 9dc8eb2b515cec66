using System.Numerics;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.Tests.Race;

/// <summary>The pilot's map and the way to a target worked out over it, on a level of walls, a slow zone and a moving door.</summary>
public class AutopilotFieldTests : RaceTest
{
    // Two walls with gaps on opposite sides, a slow band in the middle, and the door course's gate.
    private static LevelBuilder Course()
    {
        var b = MovingHazardCourses.Build(MovingHazardCourses.Gate);
        b.Zone<DeathBlock>(new Vector2(-8, 28), new Vector2(30, 2));
        b.Zone<DeathBlock>(new Vector2(10, 36), new Vector2(30, 2));
        b.Zone<TimeBlock>(new Vector2(0, 12), new Vector2(40, 2));
        b.Hole(new Vector2(12, 8), 4f, 0.5f);
        return b;
    }

    private static float Cost(AutopilotGrid grid, IReadOnlyList<Vector2> path)
    {
        // What the search charges: each step's length in cells times the cost of the cell it enters.
        var total = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            var (ax, ay) = grid.CellOf(path[i - 1]);
            var (bx, by) = grid.CellOf(path[i]);
            total += (ax != bx && ay != by ? 1.4142f : 1f) * grid.Cost(bx, by);
        }
        return total;
    }

    [Fact]
    public void The_map_made_a_little_at_a_time_is_the_map_made_at_once()
    {
        var level = m_fx.Start(Course());
        Launch();
        var whole = new AutopilotGrid(level);
        var parts = new AutopilotGrid(level, complete: false);
        var steps = 0;
        while (!parts.Build(50)) steps++;
        Assert.True(steps > 10, $"{steps} steps: the budget should split the work");
        Assert.True(parts.isComplete);
        for (var y = 0; y < whole.height; y++)
        for (var x = 0; x < whole.width; x++)
        {
            Assert.Equal(whole.Blocked(x, y), parts.Blocked(x, y));
            Assert.Equal(whole.Cost(x, y), parts.Cost(x, y));
            var p = whole.CellCentre(x, y);
            Assert.Equal(whole.SweptBy(p), parts.SweptBy(p));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 50f)]   // through both walls' gaps, the slow band and past the door
    [InlineData(15f, 40f, -15f, 2f)] // back down the other way
    [InlineData(12f, 4f, 0f, 32f)]  // out of the black hole's pull into the corridor between the walls
    public void The_way_from_the_field_is_as_cheap_as_the_search_and_never_enters_a_wall(float fx, float fy, float tx, float ty)
    {
        var level = m_fx.Start(Course());
        Launch();
        var grid = new AutopilotGrid(level);
        var from = new Vector2(fx, fy);
        var to = new Vector2(tx, ty);
        var searched = new List<Vector2>();
        Assert.True(grid.FindPath(from, to, searched));

        var field = new AutopilotField(grid, to);
        var path = new List<Vector2>();
        Assert.True(field.Path(from, path));
        Assert.Equal(to, path[^1]);
        Assert.Equal(grid.CellOf(from), grid.CellOf(path[0]));
        foreach (var p in path)
        {
            var (x, y) = grid.CellOf(p);
            Assert.False(grid.Blocked(x, y), $"{p} lies in a wall's margin");
        }
        Assert.Equal(Cost(grid, searched), Cost(grid, path), 2);
    }

    [Fact]
    public void However_the_work_is_split_the_answers_are_the_same()
    {
        var level = m_fx.Start(Course());
        Launch();
        var grid = new AutopilotGrid(level);
        var to = new Vector2(0, 50);
        var atOnce = new AutopilotField(grid, to);
        var bySteps = new AutopilotField(grid, to);
        // Ahead of need, a few cells a step toward a far point, then asked from several places.
        var budget = 0;
        var rounds = 0;
        while (!bySteps.Reach(new Vector2(0, 0), ref budget)) { budget = 37; rounds++; }
        Assert.True(rounds > 20);
        foreach (var from in new[] { new Vector2(0, 0), new Vector2(-14, 10), new Vector2(18, 32), new Vector2(5, -5) })
        {
            var a = new List<Vector2>();
            var b = new List<Vector2>();
            Assert.True(atOnce.Path(from, a, along: Vector2.Zero));
            Assert.True(bySteps.Path(from, b, along: Vector2.Zero));
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void A_target_walled_in_has_no_way_to_it()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        b.Zone<DeathBlock>(new Vector2(0, 25), new Vector2(12, 2));
        b.Zone<DeathBlock>(new Vector2(0, 35), new Vector2(12, 2));
        b.Zone<DeathBlock>(new Vector2(-5, 30), new Vector2(2, 12));
        b.Zone<DeathBlock>(new Vector2(5, 30), new Vector2(2, 12));
        var level = m_fx.Start(b);
        Launch();
        var grid = new AutopilotGrid(level);
        var path = new List<Vector2> { Vector2.One };
        Assert.False(new AutopilotField(grid, new Vector2(0, 30)).Path(Vector2.Zero, path));
        Assert.Empty(path);
        // A target inside a wall's margin is out of reach too.
        Assert.False(new AutopilotField(grid, new Vector2(0, 25)).Path(Vector2.Zero, path));
    }

    // The walk along a straight flight as the map has always made it: a sample every half cell (or every cell).
    private static bool Walk(AutopilotGrid grid, Vector2 a, Vector2 b, float spacing)
    {
        var d = b - a;
        var steps = Math.Max(1, (int)(d.Length() / (grid.cellSize * spacing)));
        for (var i = 0; i <= steps; i++)
        {
            var (x, y) = grid.CellOf(a + d * (i / (float)steps));
            if (grid.Blocked(x, y)) return false;
        }
        return true;
    }

    [Fact]
    public void A_straight_flight_is_clear_exactly_when_walking_it_finds_no_deadly_cell()
    {
        // Flights in open space are answered from a count of the deadly cells around them: the
        // answer must be the walk's, for flights through walls, past their corners, along them and off the map.
        var level = m_fx.Start(Course());
        Launch();
        var grid = new AutopilotGrid(level);
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        int clear = 0, blocked = 0;
        for (var k = 0; k < 20_000; k++)
        {
            var a = new Vector2(R(-30, 30), R(-10, 60));
            // Short hops near a wall's edge as often as long flights across the map.
            var b = k % 2 == 0 ? a + new Vector2(R(-3, 3), R(-3, 3)) : new Vector2(R(-40, 40), R(-20, 70));
            var walked = Walk(grid, a, b, 0.5f);
            Assert.True(walked == grid.Clear(a, b), $"{a} to {b}: the walk says {(walked ? "clear" : "blocked")}");
            Assert.Equal(Walk(grid, a, b, 1f), grid.RoughlyClear(a, b));
            if (walked) clear++;
            else blocked++;
        }
        Assert.True(clear > 2000 && blocked > 2000, $"{clear} clear, {blocked} blocked: both kinds should be asked");
    }
}
