/*
 * Lets the autopilot fly small hand-built levels in simulated time and requires it to reach the
 * finish. The constructor makes the pilot the race's steering; each test then lays out a level,
 * starts it through the fixture and calls `Fly`. The start must come first, because `Fly` reads
 * the ship's controls and the current level. `Fly` also checks at each step that the steering
 * stays within the ship's force limit.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class AutopilotTests : GameTest
{
    private readonly RaceFixture m_fx;
    private readonly Autopilot m_pilot;

    public AutopilotTests()
    {
        m_fx = new RaceFixture();
        m_pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        m_fx.race.steering = m_pilot;
    }

    /// <summary>
    /// Updated only while the ship exists, so a failure message can still say where it was last
    /// seen after it is gone.
    /// </summary>
    private Vector2 m_last;

    /// <summary>
    /// Returns true or throws, never false, so a failed run reports its state, position and
    /// checkpoint. The limit is counted in steps: 60 seconds give 3000 steps.
    /// </summary>
    private bool Fly(int seconds = 60)
    {
        m_fx.race.state = State.Countdown;
        // Goes slightly past the countdown so the race is already Active. The predicate below
        // stops on any other state and would otherwise end the run at once.
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        var maxForce = m_fx.ship.controls.maxMovePower * Autopilot.InputToForce;
        var ship = m_fx.ship;
        var done = engine.RunUntil(() =>
        {
            if (ship) m_last = ship.transform.position.XY();
            if (ship) Assert.True(ship.direction.Length() <= maxForce + 1e-3f, "steering beyond the league's limit");
            return m_fx.race.state != State.Active;
        }, seconds * 50, Time.fixedDeltaTime);
        // `done` only says that the race left Active, which a lost ship can cause too, so the
        // state has to be checked as well.
        if (done && m_fx.race.state == State.PreFinish) return true;
        throw new Xunit.Sdk.XunitException($"{m_fx.race.state} at {m_last}, checkpoint {m_fx.race.level!.currentCheckpoint}");
    }

    [Fact]
    public void It_goes_round_a_wall_that_blocks_the_straight_line_to_the_finish()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        b.Zone<DeathBlock>(new Vector2(-4, 20), new Vector2(30, 2)); // open only beyond x = 11
        m_fx.Start(b);
        Assert.True(Fly());
    }

    [Fact]
    public void A_ship_that_starts_inside_a_walls_safety_margin_works_its_way_out_and_round()
    {
        // The wall's edge is 1 unit from the start: every cell around the ship is within the margin,
        // and the straight line to the finish runs through the wall.
        var b = new LevelBuilder(Vector2.Zero, new Vector2(6, 30));
        // The wall covers x 1 to 3 and y -10 to 20. The straight line to (6, 30) enters it at y 5
        // and leaves it at y 15.
        b.Zone<DeathBlock>(new Vector2(2, 5), new Vector2(2, 30));
        m_fx.Start(b);
        Assert.True(Fly());
    }

    [Fact]
    public void It_collects_a_checkpoint_behind_the_start_and_threads_a_zig_zag()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 50));
        b.Checkpoint(0, new Vector2(0, -15));
        // This wall ends at x 6 on the right and the next one at x -6 on the left, so the ship
        // must change sides between y 13 and y 25.
        b.Zone<DeathBlock>(new Vector2(-6, 12), new Vector2(24, 2));
        b.Zone<DeathBlock>(new Vector2(6, 26), new Vector2(24, 2));
        b.Checkpoint(1, new Vector2(0, 38));
        var level = m_fx.Start(b);
        Assert.True(Fly());
        Assert.Equal(2, level.currentCheckpoint);
    }

    [Theory]
    [InlineData(League.Newbie)]
    [InlineData(League.Master)]
    [InlineData(League.Expert)]
    public void It_crosses_a_time_zone_and_skirts_a_black_hole(League league)
    {
        // The fallback league is static. It is set before the level starts and put back in
        // `finally`, so a failed run does not change the league for later tests.
        RaceProfile.fallbackLeague = league;
        try
        {
            var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 70));
            b.Zone<TimeBlock>(new Vector2(0, 20), new Vector2(40, 4));
            b.Hole(new Vector2(3, 45), 7f, 0.6f);
            b.Checkpoint(0, new Vector2(-8, 45));
            m_fx.Start(b);
            Assert.True(Fly());
        }
        finally { RaceProfile.fallbackLeague = League.Newbie; }
    }
}
