/*
 * Checks how a ghost is sampled during a race and how the player's own best is kept on disk. The
 * race tests start a straight track, set the race state to Active by hand and run fixed physics
 * steps, then inspect the recorder's parallel lists of positions, directions and velocities.
 * Finishing with a new best leads on to the file store, which is read back through a fresh
 * instance so that the answer has to come from disk.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostRecorderTests : GhostRaceTest
{
    [Fact]
    public void The_ship_is_sampled_every_fifth_physics_step_from_the_first_step_of_the_race()
    {
        m_fx.Start(Straight());
        engine.RunFixedSteps(10); // the overview: nothing is sampled
        Assert.Empty(m_recorder.m_positions);
        m_fx.race.state = State.Active;
        m_fx.ship.direction = new Vector2(0.3f, 1f);

        var before = new List<Vector2>();
        for (var step = 0; step < 23; step++)
        {
            // The position is noted before the step runs, because a sample holds where the ship
            // was when its step began; noting it afterwards would shift the expected values by one
            // step.
            before.Add(m_fx.ship.transform.position.XY());
            engine.RunFixedSteps(1);
        }
        // Steps 0, 5, 10, 15, 20: each sample is where the ship was as that step began.
        Assert.Equal([before[0], before[5], before[10], before[15], before[20]], m_recorder.m_positions);
        Assert.Equal(Vector2.Zero, m_recorder.m_positions[0]);
        Assert.All(m_recorder.m_directions, d => Assert.Equal(new Vector2(0.3f, 1f), d));
        Assert.Equal(5, m_recorder.m_velocity.Count);
        Assert.Equal(new Vector2(0f, 2f), m_recorder.m_velocity[0]); // the launch along the gate's axis, before the ship damps it
        Assert.True(m_recorder.m_velocity[4].Y > m_recorder.m_velocity[0].Y);

        m_fx.race.HandlePlayerDeath(m_fx.ship); // out of the race: sampling stops
        engine.RunFixedSteps(10);
        Assert.Equal(5, m_recorder.m_positions.Count);
    }

    [Fact]
    public void Each_attempt_starts_from_empty_lists_and_clear_flags()
    {
        m_fx.Start(Straight());
        m_fx.race.state = State.Active;
        // Twelve steps have indices 0 to 11, so samples fall on 0, 5 and 10.
        engine.RunFixedSteps(12);
        Assert.Equal(3, m_recorder.m_positions.Count);
        m_fx.race.Restart();
        Assert.Empty(m_recorder.m_positions);
        Assert.Empty(m_recorder.m_directions);
        Assert.Empty(m_recorder.m_velocity);
        Assert.Equal(-1, m_recorder.fixedIteration);
        Assert.False(m_recorder.isGhostSent || m_recorder.ghostIsSending || m_recorder.ghostSentResult);
    }

    [Fact]
    public void A_flown_new_best_is_kept_on_this_machine_and_read_back_after_a_restart_of_the_game()
    {
        m_server.Answer(GhostRecorder.UploadPath, 200, "1");
        m_fx.Start(Straight());
        m_fx.race.state = State.Active;
        m_fx.ship.direction = new Vector2(0f, 1f);
        // A hundred steps give samples at 0, 5 and so on up to 95, which makes the 20 expected
        // from the file.
        engine.RunFixedSteps(100);
        m_recorder.OnFinishHandler(2f, 10, true, true);

        var path = m_recorder.ownBest.path;
        Assert.Equal(Path.Combine(dataDir, OwnBestGhosts.FileName), path);
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp"));
        var again = new OwnBestGhosts(path).Get(Game.Prefs.League.Newbie, 0);
        var ghost = GhostRecorder.TryParse(again)!;
        Assert.Equal(20, ghost.sampleCount);
        Assert.Equal("Kite Runner", ghost.nick);
        // The record keeps coordinates as 16-bit floats, so the last position is compared within
        // 0.01 instead of exactly.
        Assert.True(ghost.lastPos.Y > 1f && Vector2.Distance(ghost.lastPos, m_recorder.m_positions[^1]) < 0.01f);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_own_best_file_reads_as_empty_and_is_replaced_by_the_next_best(string damaged)
    {
        var path = Path.Combine(dataDir, OwnBestGhosts.FileName);
        File.WriteAllText(path, damaged);
        var store = new OwnBestGhosts(path);
        Assert.Null(store.Get(Game.Prefs.League.Newbie, 0));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("OwnBestGhosts -> "));
        // Saving under another league and level shows that damaged content does not block later
        // writes, and the second instance proves that the text reached the file.
        Assert.True(store.Save(Game.Prefs.League.Expert, 3, "text"));
        Assert.Equal("text", new OwnBestGhosts(path).Get(Game.Prefs.League.Expert, 3));
    }
}
