using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Race;

/// <summary>Faults the race once had, each with the situation that showed it.</summary>
public class RaceFaultTests : RaceTest
{
    [Fact]
    public void The_run_is_timed_in_the_steps_the_ship_flew_so_a_stalled_frame_adds_only_the_steps_it_ran()
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 40)));
        Launch(new Vector2(0, 10));
        var flown = m_fx.race.raceTime;
        engine.RunFrames(1, 5f); // a five-second stall: the loop runs at most a few steps and drops the rest
        var afterStall = m_fx.race.raceTime;
        Assert.InRange(afterStall - flown, Time.fixedDeltaTime, engine.loop.maxFixedStepsPerFrame * Time.fixedDeltaTime + 1e-4f);
        Assert.True(engine.RunUntil(() => m_fx.race.state == State.PreFinish, 2000, Time.fixedDeltaTime));
        Assert.True(m_fx.race.finishTime < 4f, $"finished in {m_fx.race.finishTime} s of flight, not of wall time");
        Assert.Equal(0, MathF.Round(m_fx.race.finishTime / Time.fixedDeltaTime) * Time.fixedDeltaTime - m_fx.race.finishTime, 3);
    }

    [Fact]
    public void Overlapping_rings_and_the_gate_touched_in_one_step_all_count()
    {
        // The gate sits on the last two rings, which overlap each other: one step touches all three.
        var builder = new LevelBuilder(Vector2.Zero, new Vector2(0, 20), finishRadius: 2f);
        builder.Checkpoint(0, new Vector2(0, 8));
        builder.Checkpoint(1, new Vector2(0, 19.5f), radius: 2f);
        builder.Checkpoint(2, new Vector2(0, 20f), radius: 2f);
        m_fx.Start(builder);
        Launch(new Vector2(0, 10));
        Assert.True(engine.RunUntil(() => m_fx.race.state == State.PreFinish, 1000, Time.fixedDeltaTime), "the ship flew through the gate and the race never ended");
        Assert.Null(m_fx.race.level!.nextCheckpoint);
    }

    [Fact]
    public void A_restart_during_the_countdown_stops_it_so_the_new_attempt_waits_for_a_tap()
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 30)));
        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(1.0);
        m_fx.race.Restart();
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.5);
        Assert.Equal(State.LevelObserve, m_fx.race.state);
        Assert.True(m_fx.ship.freezed);
    }

    [Fact]
    public void The_ship_taken_off_by_a_restart_never_collects_a_ring_of_the_new_attempt()
    {
        var builder = new LevelBuilder(Vector2.Zero, new Vector2(0, 30));
        builder.Checkpoint(0, new Vector2(0, 6));
        m_fx.Start(builder);
        Launch(new Vector2(0, 10));
        var old = m_fx.ship;
        var level = m_fx.race.level!;
        var ring = level.checkpoints[0];
        old.transform.position = ring.transform.position; // the old ship sits right in the first ring...
        m_fx.race.Restart(); // ...when the player restarts: it is destroyed only at the end of the frame
        engine.RunFixedSteps(2);
        Assert.Same(ring, level.nextCheckpoint);
        Assert.True(ring.gameObject.activeSelf);
    }

    [Fact]
    public void Unfreezing_a_ship_that_is_not_frozen_keeps_its_velocity()
    {
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 30)));
        Launch(new Vector2(0, 10));
        engine.RunFixedSteps(20);
        var body = m_fx.ship.rigidBody!;
        var before = body.velocity;
        Assert.True(before.Length() > 1f);
        m_fx.ship.freezed = false;
        Assert.Equal(before, body.velocity);
        m_fx.ship.freezed = true;
        m_fx.ship.freezed = false;
        Assert.Equal(before, body.velocity); // a real freeze and thaw gives the saved velocity back
    }

    [Fact]
    public void A_finish_without_scoring_rules_is_an_error_that_names_them()
    {
        RaceRules.scoring = null;
        m_fx.Start(new LevelBuilder(Vector2.Zero, new Vector2(0, 10)));
        Launch(new Vector2(0, 10));
        Assert.True(engine.RunUntil(() => m_fx.race.state == State.PreFinish, 1000, Time.fixedDeltaTime));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("RaceRules.scoring"));
    }
}
