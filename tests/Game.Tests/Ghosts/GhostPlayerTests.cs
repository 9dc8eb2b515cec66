/*
 * Checks the ghost player from fetching a level's ghost list to flying the ships and clearing
 * them. Starting a level asks the server or a local database for ghosts; those that pass the
 * checks go into m_ghosts, and when the race becomes Active some of them fly as ships in
 * m_ghostPlayers. The known ghosts outlive the ships, so many tests compare the two lists. Most
 * tests call LoadAndDownload first, then fill m_ghosts themselves and set the race state.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;
using State = OrvanKite.Game.Race.GameState.State;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostPlayerTests : GhostRaceTest
{
    /// <summary>
    /// Waits for the request count as well as the flag, because isDownloading alone may still be
    /// false before the download has begun.
    /// </summary>
    private void LoadAndDownload(int expectedRequests = 1)
    {
        m_fx.Start(Straight());
        WaitFor(() => m_server.received.Count >= expectedRequests && !m_player.isDownloading, "the ghost list never arrived");
    }

    [Fact]
    public void Only_ghosts_that_decode_carry_the_listed_nick_and_are_someone_elses_are_kept()
    {
        Application.version = "2.0.1";
        // Two of the six items survive. Cy has no ghost text at all, while Dee stays although her
        // run ended in a death: the reason is no ground for dropping a ghost.
        m_server.Answer(GhostPlayer.DownloadPath, 200, "[" + string.Join(",",
            Item("Ann", Text("Ann", 40f, Reason.Finish, new Vector2(1, 1))),
            Item("Bob", "not a record"),
            Item("Bob", Text("Bobby", 41f, Reason.Finish, new Vector2(1, 1))),  // listed under another name
            Item("kite runner", Text("kite runner", 39f, Reason.Finish, new Vector2(1, 1))), // the player's own, in other letters
            "{\"nick\":\"Cy\"}",
            Item("Dee", Text("Dee", 44f, Reason.Death, new Vector2(2, 2)))) + "]");
        LoadAndDownload();

        Assert.Equal(["Ann", "Dee"], m_player.m_ghosts.Select(g => g.nick));
        // With no best time stored, t is 0 and the log line below has nothing after its colon.
        Assert.Equal("/api/getghosts?v=2.0.1&lg=0&stg=0&t=0", m_server.received[0].pathAndQuery);
        Assert.Equal("GET", m_server.received[0].method);
        Assert.Contains("Loading ghosts for: ", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Ghosts_are_asked_for_near_the_stored_best_time()
    {
        // Has to be set before the level starts, since the request is made during the load and
        // takes the time from here.
        player.GetProgress(League.Newbie, 0).record = 41.5f;
        LoadAndDownload();
        Assert.EndsWith("&stg=0&t=41.5", m_server.received[0].pathAndQuery);
        Assert.Contains("Loading ghosts for: 41.5", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Valid JSON of the wrong shape and JSON cut short share one message; a failing status has its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"nick\":\"not a list\"}", "GhostPlayer -> could not read the ghost list")]
    [InlineData(200, "[{\"nick\":", "GhostPlayer -> could not read the ghost list")]
    [InlineData(503, "down", "GhostPlayer -> ghost download failed")]
    public void A_bad_answer_is_logged_and_leaves_no_ghosts(int status, string body, string logged)
    {
        m_server.Answer(GhostPlayer.DownloadPath, status, body);
        LoadAndDownload();
        Assert.Empty(m_player.m_ghosts);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(logged));
    }

    /// <summary>
    /// Replaces the known ghosts with count records named G0, G1 and so on. The names differ so
    /// that repeats can be spotted, and the records go through the real encoder and parser.
    /// </summary>
    private void Know(int count, float time = 50f)
    {
        m_player.m_ghosts.Clear();
        for (var i = 0; i < count; i++)
            m_player.m_ghosts.Add(GhostRecorder.TryParse(Text("G" + i, time, Reason.Finish, new Vector2(i, 5), new Vector2(i, 6)))!);
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Each_start_flies_up_to_four_of_the_known_ghosts_without_repeats(int known, int flown)
    {
        LoadAndDownload();
        Know(known);
        var seen = new HashSet<string>();
        for (var start = 0; start < 8; start++)
        {
            // Each call replaces the ships of the one before: the count stays at flown over eight
            // starts instead of growing.
            m_player.PlayRandomGhosts(GhostPlayer.RaceGhosts);
            var nicks = m_player.m_ghostPlayers.Select(p => p.nickname).ToList();
            Assert.Equal(flown, nicks.Count);
            Assert.Equal(flown, nicks.Distinct().Count());
            Assert.All(m_player.m_ghostPlayers, p => Assert.True(p.isGhost && p.visible && !p.freezed));
            seen.UnionWith(nicks);
        }
        Assert.Equal(known, m_player.m_ghosts.Count); // replays never use up the known ghosts
        // Only ten known ghosts can show variety; with four or fewer, seen can never pass four.
        // The fixture's fixed random seed keeps the outcome the same from run to run.
        if (known == 10) Assert.True(seen.Count > 4, "every start chose the same ghosts");
    }

    [Fact]
    public void A_ghost_is_snapped_onto_each_sample_five_physics_steps_apart_and_ends_with_its_burst()
    {
        LoadAndDownload();
        var positions = new[] { new Vector2(10, 0), new Vector2(20, 0), new Vector2(30, 4) };
        m_player.m_ghosts.Add(GhostRecorder.TryParse(GhostRecorder.Encode("Ann", 0, 0, 0, 12f, Reason.Finish,
            [new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 1)], positions, [new Vector2(0, 8), new Vector2(0, 8), new Vector2(0, 8)]))!);
        m_fx.race.state = State.Active; // starts the ghosts in this frame
        var ghost = Assert.Single(m_player.m_ghostPlayers);
        Assert.Equal("Ann", ghost.nickname);
        Assert.Equal(Vector2.Zero, ghost.transform.position.XY()); // at the start gate until the next step

        for (var step = 1; step <= 15; step++)
        {
            engine.RunFixedSteps(1);
            // Steps 1 to 5 belong to sample 0, 6 to 10 to sample 1 and 11 to 15 to sample 2, so
            // the ship must stand exactly on a sample at steps 1, 6 and 11. In between, the
            // recorded velocity carries it away from that spot.
            var k = (step - 1) / 5;
            if ((step - 1) % 5 == 0) Assert.Equal(positions[k], ghost.transform.position.XY());
            else Assert.NotEqual(positions[k], ghost.transform.position.XY()); // flies on between samples
        }
        engine.RunFrames(1);
        Assert.False(ghost); // gone after its last sample …
        Assert.Empty(m_player.m_ghostPlayers);
        // Only an object without a parent counts, so that children whose names share the prefix
        // don't break Single.
        var burst = EngineObject.FindObjectsOfType<Transform>().Single(t => t.gameObject.name.StartsWith("FinishFx") && t.parent is null);
        Assert.Equal(m_fx.race.level!.finish!.fxPosition, burst.position); // … with the finish burst at the gate
    }

    [Fact]
    public void A_death_without_samples_vanishes_at_once_with_an_explosion_at_the_origin()
    {
        LoadAndDownload();
        // With three empty lists there is no last sample to explode at, so the position falls back
        // to zero.
        m_player.m_ghosts.Add(GhostRecorder.TryParse(GhostRecorder.Encode("Ann", 0, 0, 0, 0f, Reason.Death, [], [], []))!);
        m_fx.race.state = State.Active;
        // No frame has run yet: the ghost ends within the state change that starts it.
        Assert.Empty(m_player.m_ghostPlayers);
        engine.RunFrames(1);
        var boom = EngineObject.FindObjectsOfType<Transform>().Single(t => t.gameObject.name.StartsWith("TinyExplosion"));
        Assert.Equal(Vector3.Zero, boom.position);
    }

    [Fact]
    public void The_overview_clears_the_ships_but_keeps_the_known_ghosts_and_a_ghost_never_fails_the_race()
    {
        LoadAndDownload();
        Know(3);
        m_fx.race.state = State.Active;
        Assert.Equal(3, m_player.m_ghostPlayers.Count);
        m_player.m_ghostPlayers[0].Die();
        Assert.Equal(State.Active, m_fx.race.state);
        m_fx.race.Restart();
        engine.RunFrames(1);
        Assert.Empty(m_player.m_ghostPlayers);
        // Looks at the scene rather than the list, so a ship dropped from m_ghostPlayers but left
        // alive would be caught.
        Assert.Equal(0, Count("Ghost "));
        Assert.Equal(3, m_player.m_ghosts.Count);
    }

    /// <summary>
    /// Three faster ghosts are the edge: exactly three still fetch, and only a fourth would stop
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(3, true)]
    public void A_new_record_fetches_again_unless_more_than_three_faster_ghosts_are_known(int faster, bool fetches)
    {
        LoadAndDownload();
        // At 15 s they all beat the 20 s record set below, so the number known is also the number
        // of faster ones.
        Know(faster, time: 15f);
        m_server.Answer(GhostRecorder.UploadPath, 200, "1");
        player.GetProgress(League.Newbie, 0).record = 20f; // what the scoring stored for this run
        // The race calls the recorder first, then the player.
        m_recorder.OnFinishHandler(20f, 100, true, true);
        m_player.OnFinishHandler(20f, 100, true, true);
        WaitFor(() => m_recorder.isGhostSent && !m_player.isDownloading, "upload or download never settled");
        // A few more frames give an unwanted second fetch the chance to show up before the
        // requests are compared.
        engine.RunFrames(3);
        var paths = m_server.received.Select(r => r.pathAndQuery.Split('?')[0]).ToList();
        Assert.Equal(fetches
            ? ["/api/getghosts", "/api/finishstage", "/api/getghosts"]
            : ["/api/getghosts", "/api/finishstage"], paths);
        if (fetches) Assert.EndsWith("&t=20", m_server.received[^1].pathAndQuery);
    }

    [Fact]
    public void The_own_best_run_flies_as_an_extra_ghost_in_its_own_colour_and_can_be_turned_off()
    {
        m_recorder.ownBest.Save(League.Newbie, 0, Text("Kite Runner", 33f, Reason.Finish, new Vector2(0, 3)));
        LoadAndDownload();
        Know(6);
        m_fx.race.state = State.Active;
        // Of the six known ghosts four fly, and the own run comes on top of that limit: 4 + 1 = 5.
        // Switched off below, it leaves 4.
        Assert.Equal(5, m_player.m_ghostPlayers.Count);
        var own = Assert.Single(m_player.m_ghostPlayers, p => p.nickname == "Kite Runner");
        Assert.Equal(GhostPlayer.OwnBestColor.g, own.shipRenderer!.color.g, 3);

        m_player.ClearAll();
        m_player.showOwnBest = false;
        // Ships start when the race turns Active, so the race has to leave that state and enter it
        // again for the switch to show.
        m_fx.race.Restart();
        m_fx.race.StartLevel(0);
        m_fx.race.state = State.Active;
        Assert.Equal(4, m_player.m_ghostPlayers.Count);
        Assert.DoesNotContain(m_player.m_ghostPlayers, p => p.nickname == "Kite Runner");
    }

    [Fact]
    public void Leaving_the_level_drops_the_download_in_flight_and_the_ships()
    {
        m_server.Answer(GhostPlayer.DownloadPath, 200, "[" + Item("Ann", Text("Ann", 40f, Reason.Finish, new Vector2(1, 1))) + "]");
        m_fx.Start(Straight());
        engine.RunFrames(1); // the request is out
        m_fx.race.Deactivate();
        WaitFor(() => m_server.received.Count == 1, "the request never reached the server");
        // That an answer is ignored can't be waited for, so frames run for a fixed 0.3 s of real
        // time; the server answers in real time, not in game time.
        var until = DateTime.UtcNow.AddSeconds(0.3); // time for the answer to come back
        while (DateTime.UtcNow < until) engine.RunFrames(1);
        Assert.Empty(m_player.m_ghosts);
        Assert.False(m_player.isDownloading);
    }

    [Fact]
    public void A_ghost_in_a_skin_or_trail_the_garage_does_not_have_flies_in_the_first_ones()
    {
        LoadAndDownload();
        // One index lies above the range and the other below zero, so both ends are covered.
        var ghost = GhostRecorder.TryParse(GhostRecorder.Encode("Ann", 99, -4, 0, 12f, Reason.Finish, [Vector2.Zero], [Vector2.One], [Vector2.Zero]))!;
        m_player.m_ghosts.Add(ghost);
        m_fx.race.state = State.Active;
        Assert.Single(m_player.m_ghostPlayers);
        // Read from the ghost itself: the replacement indices are written back into the known
        // record, not just used for the ship.
        Assert.Equal((0, 0), (ghost.skin, ghost.trail));
    }

    /// <summary>
    /// Holds the callback back so that the test decides when the list arrives. Until pending is
    /// called the player has to go on waiting.
    /// </summary>
    private sealed class LateDatabase : IGhostDatabase
    {
        public Action<IReadOnlyList<GhostItem>>? pending;
        public void GetLevelRating(League league, int level, Action<bool, int> callback) => callback(false, -1);
        public void GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback) => pending = callback;
    }

    [Fact]
    public void From_the_shipped_database_the_list_is_awaited_and_only_the_nick_check_applies()
    {
        UseServer(m_server.baseUrl, useServer: false);
        var db = new LateDatabase();
        m_player.database = db;
        m_fx.Start(Straight());
        engine.RunFrames(5);
        Assert.True(m_player.isDownloading); // still waiting, once a frame
        Assert.NotNull(db.pending);
        // The player's own nick is kept here, unlike in a list from the server; Bob still goes,
        // because his record says Bobby.
        db.pending!([
            new GhostItem { nick = "Ann", ghost = Text("Ann", 40f, Reason.Finish, Vector2.One) },
            new GhostItem { nick = "Kite Runner", ghost = Text("Kite Runner", 41f, Reason.Finish, Vector2.One) },
            new GhostItem { nick = "Bob", ghost = Text("Bobby", 42f, Reason.Finish, Vector2.One) },
        ]);
        // The wait looks for the list once a frame, so frames must run before the result can be
        // seen.
        engine.RunFrames(2);
        Assert.False(m_player.isDownloading);
        Assert.Equal(["Ann", "Kite Runner"], m_player.m_ghosts.Select(g => g.nick));
        Assert.Empty(m_server.received);
    }
}
