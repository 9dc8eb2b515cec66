/*
 * Compares what the autopilot is told about moving zones with what the running level does.
 * HazardForecast predicts a pose and a shape for each zone, and these are held against the real
 * transforms and colliders after the same time has passed. AutopilotGrid is checked for keeping
 * swept cells apart from blocked ones. The remaining tests fly a ship into zones whose shapes sit
 * on children and watch a marker ride a turning bar. Levels are started first and launched next,
 * and forecasts are taken only after that.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class MovingZoneTests : RaceTest
{
    /// <summary>
    /// Builds the two zones for the forecast test: one rotates under a turned parent, the other
    /// moves on two eased axes and carries two collider shapes.
    /// </summary>
    private static LevelBuilder BarAndWanderingBlock()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 60));
        // A bar turning about an end (its shape a child, off the pivot), in a turned, moved parent.
        var holder = b.Child("Holder", new Vector2(3, 2));
        holder.transform.rotation = 30f;
        var bar = b.MovingZone<DeathBlock>(new Vector2(-4, 20), LevelBuilder.Clip(WrapMode.Loop, "localRotation", (0, 0), (4, 360)));
        // The clip drives the local rotation, so once parented the bar's world angle is the
        // holder's 30 degrees plus the clip's. A forecast that ignored the parent would be 30
        // degrees out.
        bar.transform.SetParent(holder.transform, true);
        // The shape has a turn of its own on top: with the clip at 0, the box stands at 30 + 0 +
        // 10 = 40 degrees in the world.
        LevelBuilder.Box(bar, new Vector2(8, 1), new Vector2(4, 0)).transform.localRotation = 10f;
        // A block easing back and forth on both axes, with a round cap on it.
        var clip = new AnimationClip("Wander") { wrapMode = WrapMode.PingPong }
            .AddCurve("", "Transform", "localPosition.x", AnimationCurve.EaseInOut(0, 6, 1.7f, 12))
            .AddCurve("", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0, 30, 1.7f, 34));
        var block = b.MovingZone<DeathBlock>(new Vector2(6, 30), clip);
        LevelBuilder.Box(block, new Vector2(2, 3));
        block.gameObject.AddComponent<CircleCollider2D>().isTrigger = true;
        // An offset of 1.5 is half the box's height of 3, which centres the circle on the box's
        // top edge, so the zone's outline needs both colliders.
        block.GetComponent<CircleCollider2D>()!.offset = new Vector2(0, 1.5f);
        return b;
    }

    [Theory]
    [InlineData(0.02f)]        // one physics step a frame
    [InlineData(1f / 60f)]     // a display's frame rate
    public void The_forecast_pose_and_shape_are_what_the_zone_has_once_the_time_has_passed(float frameTime)
    {
        RaceProfile.fallbackLeague = League.Expert; // clips play at 1.5×
        try
        {
            var level = m_fx.Start(BarAndWanderingBlock());
            Launch();
            engine.RunFrames(7, frameTime);
            var forecast = new HazardForecast(level);
            Assert.Equal(2, forecast.zones.Count);
            // Frame counts from the moment of the forecast, not gaps between samples. At 0.02 s a
            // frame the last is 5.2 s, or 7.8 s of clip time at 1.5×, which takes the bar past its
            // 4 s loop and the block through several reversals of its 1.7 s sweep.
            int[] frames = [1, 9, 48, 131, 260];
            // Every prediction is stored before the clock moves, because PoseAfter counts from the
            // present and would give another answer once frames have run.
            var predicted = new ZonePose[forecast.zones.Count, frames.Length];
            for (var z = 0; z < forecast.zones.Count; z++)
            for (var k = 0; k < frames.Length; k++)
                predicted[z, k] = forecast.zones[z].PoseAfter(frames[k] * frameTime);

            var done = 0;
            for (var k = 0; k < frames.Length; k++)
            {
                // Runs only the frames still missing: 1, 8, 39, 83 and then 129, which add up to
                // 260.
                engine.RunFrames(frames[k] - done, frameTime);
                done = frames[k];
                for (var z = 0; z < forecast.zones.Count; z++)
                {
                    var zone = forecast.zones[z];
                    var expected = predicted[z, k];
                    var actual = zone.PresentPose();
                    Assert.True(Vector2.Distance(expected.position, actual.position) < 1e-3f, $"zone {z} after {frames[k]} steps: {expected.position} vs {actual.position}");
                    // Compared as an angle difference, since 359.999 and 0 degrees are nearly the
                    // same pose but far apart as plain numbers.
                    Assert.Equal(0f, Mathf.DeltaAngle(expected.rotation, actual.rotation), 2);
                    AssertSameShape(zone, expected);
                }
            }
        }
        finally { RaceProfile.fallbackLeague = League.Newbie; }
    }

    // The forecast shape at its pose covers the same points as the zone's real colliders do now,
    // and comes within a ship's margin and the map's clearance of the same points as they do.
    private static void AssertSameShape(MovingZone zone, in ZonePose pose)
    {
        var colliders = zone.transform.gameObject.GetComponentsInChildren<Collider2D>();
        var found = new List<Collider2D>();
        var inside = 0;
        var near = 0;
        // About 59 × 59 points, 0.41 apart, centred on the pose. The bar reaches roughly 8 units
        // from its pivot, so a window of 12 each way holds it at any angle.
        for (var y = -11.87f; y < 12f; y += 0.41f)
        for (var x = -11.93f; x < 12f; x += 0.41f)
        {
            var p = pose.position + new Vector2(x, y);
            var real = colliders.Any(c => c.OverlapPoint(p));
            Assert.True(real == zone.Touches(pose, p, 0f), $"{p}: colliders say {real}");
            if (real) inside++;
            foreach (var radius in new[] { 0.9f, 1.5f })
            {
                // Only where the answer is plain: the forecast pose may differ from the present one by a hair.
                bool Touched(float r)
                {
                    // The query sees colliders from the whole scene, so the next line keeps only
                    // hits on this zone.
                    Physics2D.OverlapCircle(p, r, found);
                    return found.Any(colliders.Contains);
                }
                // The radius is tried 0.01 smaller and 0.01 larger, for example 0.89 and 0.91. If
                // the answers differ, the point lies on the boundary and is skipped.
                var touched = Touched(radius - 0.01f);
                if (touched != Touched(radius + 0.01f)) continue;
                Assert.True(touched == zone.Touches(pose, p, radius), $"{p} within {radius}: colliders say {touched}");
                if (touched && !real) near++;
            }
        }
        // Keeps the comparison from passing on empty space alone. Each point stands for 0.41² ≈
        // 0.17 square units, so the bar's 8 square units catch about 47 points and the block's 6
        // about 35.
        Assert.True(inside > 20, "the sample grid should cut through the shapes");
        Assert.True(near > 20, "the sample grid should pass close by the shapes");
    }

    [Fact]
    public void The_pilots_map_marks_where_a_door_can_ever_be_as_passable_at_a_cost_not_as_a_wall()
    {
        var level = m_fx.Start(MovingHazardCourses.Build(MovingHazardCourses.Gate));
        Launch();
        var grid = new AutopilotGrid(level);
        // The door is closed now (x = 0); open it slides to x = 7, into the wall.
        (Vector2 at, bool blocked, bool swept)[] cells =
        [
            (new Vector2(0, 20), false, true),    // where the door stands now
            (new Vector2(0, 21.9f), false, true), // within the ship's clearance of its path
            (new Vector2(-10, 20), true, false),  // the fixed wall
            (new Vector2(7, 20), true, true),     // the door's open pose, inside the wall
            (new Vector2(0, 10), false, false),   // open space before the gate
        ];
        foreach (var (at, blocked, swept) in cells)
        {
            // The grid answers by cell, so each point is first mapped to the cell that contains
            // it, while SweptBy takes the point itself.
            var (x, y) = grid.CellOf(at);
            Assert.True(blocked == grid.Blocked(x, y), $"{at} blocked");
            Assert.True(swept == (grid.SweptBy(at) != 0), $"{at} swept");
            if (swept && !blocked) Assert.True(grid.Cost(x, y) > 1f, $"{at} should cost more than open space");
        }
        var path = new List<Vector2>();
        Assert.True(grid.FindPath(Vector2.Zero, new Vector2(0, 40), path));
        // The gap is 6 wide around x = 0, so a path point near y = 20 with x within 3 proves the
        // route goes through the doorway although the door is closed now.
        Assert.Contains(path, p => MathF.Abs(p.Y - 20f) < 0.5f && MathF.Abs(p.X) < 3f);
    }

    [Theory]
    [InlineData(typeof(TimeBlock), State.Active)]
    [InlineData(typeof(DeathBlock), State.Fail)]
    public void A_zone_is_known_by_the_shapes_on_its_children(Type kind, State after)
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 60));
        var clip = LevelBuilder.Clip(WrapMode.Loop, "localPosition.x", (0, 0), (2, 0.5f), (4, 0));
        // Both kinds fit one DeathBlock variable, so the rest of the test is shared and only the
        // expected outcome differs.
        DeathBlock zone = kind == typeof(TimeBlock) ? b.MovingZone<TimeBlock>(new Vector2(0, 6), clip) : b.MovingZone<DeathBlock>(new Vector2(0, 6), clip);
        // The box spans y 5.5 to 7.5 and is 20 wide while it slides by only 0.5, so a ship flying
        // straight up from the origin cannot miss it.
        LevelBuilder.Box(zone, new Vector2(20, 2), new Vector2(0, 0.5f));
        m_fx.Start(b);
        Launch();
        var ship = m_fx.ship;
        var blocked = false;
        engine.RunUntil(() =>
        {
            if (ship) ship.direction = new Vector2(0, 10);
            // Latched with |= because the block on the controls can wear off before the run ends
            // at y = 12. The ship test comes first since a dead ship must not be read.
            blocked |= ship && ship.blockControls > 0f;
            return m_fx.race.state != State.Active || (ship && ship.transform.position.Y > 12f);
        }, 500, Time.fixedDeltaTime);
        Assert.Equal(after, m_fx.race.state);
        Assert.Equal(kind == typeof(TimeBlock), blocked);
    }

    [Fact]
    public void A_blinker_on_a_turning_bar_rides_along_without_turning_and_shows_while_the_race_runs()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 60));
        var bar = b.MovingZone<DeathBlock>(new Vector2(10, 20), LevelBuilder.Clip(WrapMode.Loop, "localRotation", (0, 0), (4, 360)));
        LevelBuilder.Box(bar, new Vector2(8, 1), new Vector2(4, 0));
        var marker = b.Child("Warning", new Vector2(16, 20), bar.transform);
        marker.AddComponent<SpriteRenderer>();
        marker.AddComponent<DangerBlinker>();
        var level = m_fx.Start(b);
        var blinker = level.GetComponentInChildren<DangerBlinker>()!;
        var sprite = blinker.GetComponent<SpriteRenderer>()!;
        var pivot = level.GetComponentInChildren<DeathBlock>()!.transform;
        Assert.True(sprite.enabled);

        Launch();
        engine.RunFrames(50, Time.fixedDeltaTime); // a quarter turn
        Assert.True(sprite.enabled);
        Assert.Equal(0f, blinker.transform.rotation, 3);
        var arm = blinker.transform.position.XY() - pivot.position.XY();
        Assert.Equal(6f, arm.Length(), 2);
        // The marker starts 6 units to the right of the pivot, so a quarter turn puts it near (0,
        // 6). A height above 5.5 accepts angles from about 66 to 114 degrees, which leaves room
        // for time that passes in Launch.
        Assert.True(arm.Y > 5.5f, $"the marker should have swung round with the bar, at {arm}");
    }
}
