using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Race;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>
/// A headless race flown by the autopilot: the run is recorded, encoded and uploaded to the
/// server in the test, which ranks it; a second player then gets that run as a ghost and races it.
/// </summary>
public class GhostRaceEndToEndTests : GhostRaceTest
{
    private readonly Autopilot m_pilot;

    public GhostRaceEndToEndTests()
    {
        m_pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        m_pilot.race = m_fx.race;
        m_fx.race.steering = m_pilot;
        m_player.showOwnBest = false;
    }

    private static LevelBuilder Course()
    {
        var b = new LevelBuilder(Vector2.Zero, new Vector2(0, 40));
        b.Zone<DeathBlock>(new Vector2(-4, 20), new Vector2(30, 2)); // fly round the wall's open end
        b.Checkpoint(0, new Vector2(14, 28));
        return b;
    }

    private void Fly()
    {
        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        Assert.Equal(State.Active, m_fx.race.state);
        Assert.True(engine.RunUntil(() => m_fx.race.state != State.Active, 60 * 50, Time.fixedDeltaTime));
        Assert.Equal(State.PreFinish, m_fx.race.state);
    }

    [Fact]
    public void A_flown_run_is_ranked_by_the_server_and_flies_as_a_ghost_for_the_next_player()
    {
        m_server.Answer(GhostRecorder.UploadPath, 200, "1");
        player.nickname = "First Pilot";
        m_fx.Start(Course());
        WaitFor(() => m_server.received.Count == 1 && !m_player.isDownloading, "no ghost list asked for at the level's load");
        Fly();
        var time = m_fx.race.finishTime;
        WaitFor(() => m_recorder.isGhostSent, "the run never settled");

        Assert.True(m_recorder.ghostSentResult);
        Assert.Equal(1, player.GetProgress(League.Newbie, 0).rank);
        var upload = m_server.received.Single(r => r.pathAndQuery.StartsWith(GhostRecorder.UploadPath));
        Assert.EndsWith(GhostRecorder.TimePart(time), upload.pathAndQuery);
        var text = MultipartFields.Parse(upload).Single(f => f.name == "g").value;
        var flown = ReferenceGhostCodec.Decode(text);
        Assert.Equal(("First Pilot", time), (flown.nick, flown.time));
        // Ten samples a second of the race, one more for the first step.
        Assert.InRange(flown.samples.Length, (int)(time * 10) - 1, (int)(time * 10) + 2);
        Assert.True(flown.samples[^1].position.Y > 30f, "the last sample is not near the finish");

        // The next player on this machine gets the run from the server and races it.
        m_server.Answer(GhostPlayer.DownloadPath, 200, "[" + Item("First Pilot", text) + "]");
        player.nickname = "Second Pilot";
        var asked = m_server.received.Count;
        m_fx.race.StartLevel(0);
        WaitFor(() => m_server.received.Count > asked && !m_player.isDownloading, "no ghost list after the upload");
        var ghost = Assert.Single(m_player.m_ghosts);
        Assert.Equal("First Pilot", ghost.nick);

        m_fx.race.state = State.Countdown;
        engine.AdvanceRealTime(GameState.CountdownDuration + 0.05);
        var ship = Assert.Single(m_player.m_ghostPlayers);
        Assert.True(ship.isGhost);
        // On every fifth step the ghost stands on its recorded path.
        var onPath = 0;
        for (var step = 0; step < 200 && ship; step++)
        {
            engine.RunFixedSteps(1);
            if (ship && ghost.m_positions.Any(p => Vector2.Distance(p, ship.transform.position.XY()) < 1e-3f)) onPath++;
        }
        Assert.True(onPath >= 30, $"the ghost met its path {onPath} times");
        Assert.True(engine.RunUntil(() => !ship, 60 * 50, Time.fixedDeltaTime), "the ghost never ended");
        Assert.Empty(m_player.m_ghostPlayers);
    }
}
