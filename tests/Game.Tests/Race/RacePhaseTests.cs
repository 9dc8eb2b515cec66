/*
 * Checks the phases of a race in order: overview, countdown, flight, then either failure and
 * restart or the finish and its result. Each test drives a real GameState through RaceFixture and
 * moves one of two clocks, real time for the countdown and physics steps for what follows the
 * launch. The state changes are recorded in a list, so a test can compare the whole sequence and
 * not just the last phase.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

public class RacePhaseTests : GameTest
{
    private readonly RaceFixture m_fx;
    /// <summary>
    /// Phases in the order they were entered. xUnit makes a new instance of the class for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<State> m_changes = new();

    // The fixture needs the engine, which the base class makes after field initialisers run.
    public RacePhaseTests()
    {
        m_fx = new RaceFixture();
        // Subscribed after the fixture has activated the race, so only changes made by the test
        // itself are recorded.
        m_fx.race.onStateChanged += m_changes.Add;
    }

    private GameState race => m_fx.race;

    // A straight climb: start at the origin pointing up, the finish 30 units above.
    private static LevelBuilder Straight() => new(Vector2.Zero, new Vector2(0, 30));

    /// <summary>
    /// Runs 0.05 s past the countdown so that rounding cannot leave it unfinished. The ship leaves
    /// unsteered; a test that needs thrust sets its direction afterwards.
    /// </summary>
    private void Launch()
    {
        race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        Assert.Equal(State.Active, race.state);
    }

    [Fact]
    public void Loading_a_level_ends_in_the_overview_with_a_frozen_hidden_ship_at_the_start_and_the_same_phase_twice_raises_nothing()
    {
        var overviews = 0;
        var loaded = 0;
        race.onOverview += () => overviews++;
        race.onLevelLoaded += () => loaded++;
        var builder = Straight();
        // Moves the start position off the gate at the origin, so the ship's place shows which of
        // the two was used.
        builder.start.startPos!.position = new Vector3(1, 2, 0);
        m_fx.Start(builder);

        Assert.Equal([State.LevelObserve], m_changes);
        Assert.Equal(1, loaded);
        Assert.Equal(2, overviews); // once while loading, once on entering the overview
        Assert.True(m_fx.ship.freezed);
        Assert.False(m_fx.ship.visible);
        Assert.Equal(new Vector2(1, 2), m_fx.ship.transform.position.XY());

        race.state = State.LevelObserve;
        Assert.Equal([State.LevelObserve], m_changes);
        Assert.Equal(2, overviews);
    }

    [Fact]
    public void The_countdown_lasts_one_and_a_half_seconds_of_real_time_whatever_the_time_scale()
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 30), startRotation: 90f));
        // If the countdown used scaled time, the 1.55 real seconds below would count as about 0.39
        // s and the race would still be waiting. The scale is static, so the finally block puts it
        // back for later tests.
        Time.timeScale = 0.25f;
        try
        {
            race.state = State.Countdown;
            engine.AdvanceRealTime(1.45);
            Assert.Equal(State.Countdown, race.state);
            engine.AdvanceRealTime(0.1);
            Assert.Equal(State.Active, race.state);
        }
        finally { Time.timeScale = 1f; }

        var ship = m_fx.ship;
        Assert.False(ship.freezed);
        Assert.True(ship.visible);
        // Launched along the start gate's own up axis: turned 90° counter-clockwise, that is −x.
        Assert.True(ship.rigidBody!.velocity.X < -1.9f, ship.rigidBody.velocity.ToString());
        Assert.Equal(0f, ship.rigidBody.velocity.Y, 3);
    }

    [Fact]
    public void After_a_death_the_race_restarts_one_second_of_physics_time_later_with_a_fresh_ship()
    {
        var builder = Straight();
        builder.Zone<DeathBlock>(new Vector2(0, 4), new Vector2(10, 1));
        m_fx.Start(builder);
        var finishes = new List<(float, int, bool, bool)>();
        race.onFinish += (t, s, f, r) => finishes.Add((t, s, f, r));
        Launch();
        // Held in a local because the fixture's ship property will return the replacement after
        // the restart.
        var first = m_fx.ship;
        first.direction = new Vector2(0, 10);

        Assert.True(engine.RunUntil(() => race.state == State.Fail, 500, Time.fixedDeltaTime));
        // An engine object converts to false once destroyed, even though the reference is not
        // null.
        Assert.False(first);
        // A death raises onFinish as well, so listeners must read the third argument to tell it
        // from a real finish.
        Assert.Equal([(0f, -1, false, false)], finishes);

        // At 0.02 s a step, 47 steps are 0.94 s, just short of the restart, and the 5 after them
        // reach 1.04 s.
        engine.RunFixedSteps(47);
        Assert.Equal(State.Fail, race.state);
        engine.RunFixedSteps(5);
        Assert.Equal(State.LevelObserve, race.state);
        Assert.True(m_fx.ship);
        Assert.NotSame(first, m_fx.ship);
        // A restart passes through None on its way back to the overview.
        Assert.Equal([State.LevelObserve, State.Countdown, State.Active, State.Fail, State.None, State.LevelObserve], m_changes);
    }

    [Fact]
    public void After_the_finish_the_result_comes_one_and_a_half_seconds_of_physics_time_later()
    {
        m_fx.Start(Straight());
        var results = new List<(float time, bool finished)>();
        race.onFinish += (t, _, f, _) => results.Add((t, f));
        Launch();
        m_fx.ship.direction = new Vector2(0, 10);

        Assert.True(engine.RunUntil(() => race.state == State.PreFinish, 1000, Time.fixedDeltaTime));
        Assert.True(race.blockInput);
        Assert.True(StatesManager.hooks.raceBlocksInput!());
        // Turns a destroyed ship into null first, since Assert.Null would reject a reference that
        // is merely destroyed.
        Assert.Null(race.currentPlayer is { } p && p ? p : null); // the ship is gone through the gate
        // The result is raised on entering PreFinish; the wait that follows only delays the Finish
        // phase.
        Assert.Single(results);
        Assert.True(results[0].finished);
        // The ship has some 27.5 units to cover before its edge meets the gate, which takes 1.1 s
        // even at a steady 25 units a second.
        Assert.InRange(results[0].time, 1f, 10f);

        // 72 steps are 1.44 s and 77 are 1.54 s, one on each side of the 1.5 s wait.
        engine.RunFixedSteps(72);
        Assert.Equal(State.PreFinish, race.state);
        engine.RunFixedSteps(5);
        Assert.Equal(State.Finish, race.state);
        Assert.False(race.blockInput);
        Assert.False(StatesManager.hooks.raceBlocksInput!());
    }

    [Fact]
    public void A_finish_is_scored_against_the_level_star_times_of_the_league()
    {
        var level = m_fx.Start(Straight());
        // Set on the level the race is running, and before the finish, when the marks are read.
        level.leagueLevelStars = new OrvanKite.Game.Configs.LeagueLevelReward
        {
            [OrvanKite.Game.Prefs.League.Newbie] = new OrvanKite.Game.Configs.LeagueLevelStars { goldTime = 1f, silverTime = 2f, bronzeTime = 60f },
        };
        Launch();
        m_fx.ship.direction = new Vector2(0, 10);
        Assert.True(engine.RunUntil(() => race.state == State.PreFinish, 1000, Time.fixedDeltaTime));
        // A first finish is a record; slower than silver and faster than bronze is one star.
        Assert.Equal(1, race.stars);
        Assert.Equal(1, race.newStars);
        Assert.Equal(1, race.timeDelta);
        Assert.Equal(OrvanKite.Game.Race.Scoring.CalcScore(60f, race.finishTime), race.score);
        // With bronze at 60 s the score falls from 300 to 200 over 90 s, so a flight of 2.7 s
        // would score 300 − 100 × 2.7 / 90 = 297.
        Assert.InRange(race.score, 201, 299);
    }

    [Fact]
    public void The_death_of_any_other_ship_is_no_failure_of_the_race()
    {
        m_fx.Start(Straight());
        Launch();
        // Made from the same template as the racing ship, so only its identity and the ghost flag
        // set it apart.
        var ghost = EngineObject.Instantiate(m_fx.shipTemplate);
        ghost.isGhost = true;
        ghost.Die();
        engine.RunFixedSteps(3);
        Assert.Equal(State.Active, race.state);
        Assert.False(ghost);
    }

    [Fact]
    public void Leaving_the_race_destroys_level_and_ship_and_tells_the_listeners()
    {
        m_fx.Start(Straight());
        var exits = 0;
        race.onLevelExit += () => exits++;
        var level = race.level!;
        var ship = m_fx.ship;
        race.Deactivate();
        // Destruction takes effect at the end of a frame, so one frame must pass before the
        // references turn false.
        engine.RunFrames(1);
        Assert.False(level);
        Assert.False(ship);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void A_missing_level_template_is_reported_and_starts_nothing()
    {
        // Template names count from one, so index 4 asks for Level_5, which the fixture's content
        // does not hold.
        Assert.False(race.StartLevel(4));
        Assert.True(log.Contains("Level_5"));
        Assert.Null(race.level);
        Assert.Equal(State.None, race.state);
    }
}
