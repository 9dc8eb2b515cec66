/*
 * Flies ships through small levels built in code and checks what checkpoints, hazard zones, the
 * finish gate and the overview camera do. A test describes its level with LevelBuilder, whose two
 * vectors are the start and the finish, turns it into a running level with m_fx.Start, sets the
 * ship off with Launch and then advances the engine until a condition holds. Afterwards it reads
 * the level, the race state and the ship. Player.onDeath and Time.maximumDeltaTime are static, so
 * a test that touches them puts them back in a finally block.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class TrackTests : RaceTest
{
    private GameState race => m_fx.race;

    /// <summary>
    /// Advances one fixed time step per frame and returns false when the condition has not come
    /// true within max frames, so callers assert the result to tell a timeout from success.
    /// </summary>
    private bool RunSteps(Func<bool> until, int max = 1500) => engine.RunUntil(until, max, Time.fixedDeltaTime);

    [Fact]
    public void Checkpoints_are_raced_in_the_designers_order_renumbered_without_gaps_and_labelled_from_one()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 60));
        // In the tree the nearest ring comes last; its designer number puts it first.
        b.Checkpoint(9, new Vector2(0, 40));
        b.Checkpoint(5, new Vector2(0, 25));
        b.Checkpoint(2, new Vector2(0, 10));
        var level = m_fx.Start(b);

        // The numbers 2, 5 and 9 sort to 0, 1 and 2, so the ring at y = 10, added last, leads and
        // the one at y = 40 ends the row.
        Assert.Equal([0, 1, 2], level.checkpoints.Select(c => c.index));
        Assert.Equal([10f, 25f, 40f], level.checkpoints.Select(c => c.transform.position.Y));
        Assert.Equal(["1", "2", "3"], level.checkpoints.Select(c => c.text!.text));
        Assert.Equal(3, level.checkpointsTotal);

        Launch(new Vector2(0, 10));
        Assert.True(RunSteps(() => race.state == State.PreFinish));
        // The counter is the index of the ring to take next, so after the last of three rings it
        // stands one past the end.
        Assert.Equal(3, level.currentCheckpoint);
        Assert.All(level.checkpoints, c => Assert.False(c.gameObject.activeSelf));

        // A new attempt brings every ring back.
        race.Restart();
        Assert.Equal(0, level.currentCheckpoint);
        Assert.All(level.checkpoints, c => Assert.True(c.gameObject.activeSelf));
    }

    [Fact]
    public void A_checkpoint_out_of_order_is_ignored_and_the_finish_does_nothing_while_checkpoints_remain()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 30));
        b.Checkpoint(1, new Vector2(0, 12)); // on the way, but second
        // Sorting by number makes this ring checkpoints[0] and the one on the flight path
        // checkpoints[1], the opposite of the order they are added in.
        b.Checkpoint(0, new Vector2(20, 0)); // off to the side, first
        var level = m_fx.Start(b);
        Launch(new Vector2(0, 10));

        // At y = 36 the ship has passed both the ring at 12 and the gate at 30, so each had its
        // chance to react.
        Assert.True(RunSteps(() => m_fx.ship.transform.position.Y > 36f));
        Assert.Equal(State.Active, race.state);
        Assert.Equal(0, level.currentCheckpoint);
        Assert.True(level.checkpoints[1].gameObject.activeSelf);
        Assert.True(m_fx.ship); // flew through the finish gate and on

        // Touching the wrong ring directly is ignored too.
        level.AcqureCheckpoint(level.checkpoints[1]);
        Assert.Equal(0, level.currentCheckpoint);
    }

    [Fact]
    public void The_ring_to_take_next_pulses_and_the_later_ones_stay_dim()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 60));
        b.Checkpoint(0, new Vector2(0, 10));
        b.Checkpoint(1, new Vector2(0, 30));
        var level = m_fx.Start(b);
        var (first, second) = (level.checkpoints[0], level.checkpoints[1]);
        var ring = (Checkpoint c) => c.GetComponent<SpriteRenderer>()!;

        // A little over one pulse (2π / 5 s).
        var sizes = new List<float>();
        // Sampling a whole period brings the smallest and largest sizes near both ends of the
        // pulse, whatever phase it starts in.
        for (var i = 0; i < 80; i++)
        {
            engine.RunFrames(1);
            sizes.Add(ring(first).size.X);
            Assert.Equal(3f, ring(second).size.X);
        }
        Assert.True(first.isNext && !second.isNext);
        Assert.InRange(sizes.Min(), 3f, 3.1f);
        // The upper bound is the resting size 3 grown by the full pulse, plus a little for float
        // rounding; the lower bound of 3.2 proves that the ring pulses at all.
        Assert.InRange(sizes.Max(), 3.2f, 3f * (1f + Checkpoint.PulseAmount) + 1e-4f);
        Assert.Equal((1f, Checkpoint.LaterAlpha), (ring(first).color.a, ring(second).color.a));
        Assert.Equal(Checkpoint.LaterAlpha, second.text!.color.a);

        level.AcqureCheckpoint(first);
        // The highlight is read only after a frame has run, which gives the rings the chance to
        // update their look.
        engine.RunFrames(1);
        Assert.True(second.isNext);
        Assert.Equal(1f, ring(second).color.a);
    }

    [Fact]
    public void A_level_without_checkpoints_ends_at_the_finish_gate()
    {
        var level = m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 15)));
        Assert.Null(level.nextCheckpoint);
        Launch(new Vector2(0, 10));
        Assert.True(RunSteps(() => race.state == State.PreFinish, 500));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ghost_or_a_hidden_ship_triggers_nothing_on_the_track(bool ghost)
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        // A lane of its own at x = 10, out of the way of the player's ship.
        b.Checkpoint(0, new Vector2(10, 6));
        b.Zone<TimeBlock>(new Vector2(10, 12), new Vector2(4, 2));
        b.Zone<DeathBlock>(new Vector2(10, 20), new Vector2(4, 2));
        var level = m_fx.Start(b);
        Launch(Vector2.Zero);

        var other = EngineObject.Instantiate(m_fx.shipTemplate, new Vector3(10, 0, 0), 0f);
        if (ghost) other.isGhost = true;
        else other.visible = false;
        // The velocity is set on the body directly because Launch steers only the player's ship;
        // from y = 0 it carries this one up the lane through the ring and both zones.
        other.rigidBody!.velocity = new Vector2(0, 20);
        other.direction = new Vector2(0, 10);

        // y = 45 lies beyond the ring at 6, the time zone at 12 and the death zone at 20, so the
        // checks below cover all three.
        Assert.True(RunSteps(() => other.transform.position.Y > 45f, 500));
        Assert.True(other);
        // Controls that are not blocked show that the time zone had no effect, just as the living
        // ship shows it for the death zone.
        Assert.Equal(0f, other.blockControls);
        Assert.Equal(0, level.currentCheckpoint);
        Assert.Equal(State.Active, race.state);
    }

    [Fact]
    public void The_overview_rectangle_holds_start_finish_and_every_marker_with_a_margin_of_four()
    {
        var b = new LevelBuilder(new Vector2(1, 2), new Vector2(-7, 30));
        b.Checkpoint(0, new Vector2(12, 5));
        b.Marker(new Vector2(3, -9));
        b.Zone<DeathBlock>(new Vector2(100, 100), Vector2.One); // hazards do not widen the view
        var level = m_fx.Start(b);

        // The lowest x is the finish at -7 and the lowest y the marker at -9; the highest x is the
        // ring at 12 and the highest y the finish at 30. Four is then taken off or added on each
        // side.
        Assert.Equal(new Vector2(-11, -13), level.min);
        Assert.Equal(new Vector2(16, 34), level.max);

        // The overview snaps the camera so the whole rectangle fits the screen.
        var cam = m_fx.camera;
        var centre = (level.min + level.max) / 2f;
        Assert.Equal(centre, cam.transform.position.XY());
        // The orthographic size is half the visible height, and times the aspect it is half the
        // width, so each is compared with half the rectangle.
        Assert.True(cam.orthographicSize >= (level.max.Y - level.min.Y) / 2f - 1e-4f);
        Assert.True(cam.orthographicSize * cam.aspect >= (level.max.X - level.min.X) / 2f - 1e-4f);
    }

    [Fact]
    public void A_death_zone_destroys_the_ship_and_leaves_its_trail_behind()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        b.Zone<DeathBlock>(new Vector2(0, 8), new Vector2(10, 2));
        m_fx.Start(b);
        var deaths = new List<Player>();
        // The event is static: a handler left on it would go on collecting deaths from later
        // tests.
        Player.onDeath += deaths.Add;
        try
        {
            Launch(new Vector2(0, 10));
            var ship = m_fx.ship;
            // The trail is taken while the ship still exists, since it must be examined after the
            // ship is gone.
            var trail = ship.trail!;
            Assert.True(RunSteps(() => !ship, 500));
            Assert.Equal([ship], deaths);
            Assert.True(trail);
            // Without a parent the trail outlives the ship, and with emitting off it no longer
            // grows.
            Assert.Null(trail.transform.parent);
            Assert.False(trail.emitting);
        }
        finally { Player.onDeath -= deaths.Add; }
    }

    [Fact]
    public void A_ship_through_the_finish_meets_nothing_more_in_the_steps_left_of_that_frame()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 20), finishRadius: 1f);
        b.Zone<DeathBlock>(new Vector2(0, 21.2f), new Vector2(10, 2)); // just behind the gate
        m_fx.Start(b);
        var deaths = 0;
        void Count(Player _) => deaths++;
        Player.onDeath += Count;
        var maxDelta = Time.maximumDeltaTime;
        try
        {
            Launch(new Vector2(0, 10));
            engine.RunFixedSteps(50); // up to speed, well short of the gate
            // Then long frames: many physics steps run before the ship's destruction at the frame's end.
            engine.loop.maxFixedStepsPerFrame = 40;
            // The cap on frame time and the limit on steps per frame are both set, so that a 0.6 s
            // frame is really simulated as a run of physics steps rather than cut short.
            Time.maximumDeltaTime = 1f;
            Assert.True(engine.RunUntil(() => race.state != State.Active, 20, 0.6f));
            // Two more long frames give a late hit on the death zone time to show before the
            // deaths are counted.
            engine.RunFrames(2, 0.6f);
            Assert.Equal(State.PreFinish, race.state);
            Assert.Equal(0, deaths);
        }
        finally
        {
            Player.onDeath -= Count;
            Time.maximumDeltaTime = maxDelta;
        }
    }
}
