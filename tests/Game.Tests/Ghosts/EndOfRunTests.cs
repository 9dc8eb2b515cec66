/*
 * Checks what becomes of a run when it ends: whether it is uploaded, with which time and reason,
 * whether it is kept as the own best, and where the rank comes from. One test calls
 * EndOfRun.Decide directly; the others drive the recorder's OnFinishHandler and read what reached
 * the test's HTTP server. Those begin with Recorder(), which sets the server, the stored best time
 * and rank, and collects onGhostSent events in m_sent. An upload settles over several frames, so
 * tests that expect one wait for isGhostSent before looking at the server.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Online;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Ghosts;

public class EndOfRunTests : GhostTest
{
    [Theory]
    // newRecord, finished, time, stored best, profile allows → upload, time sent, reason
    [InlineData(true, true, 41.5f, 41.5f, false, true, 41.5f, Reason.Finish)]   // a new best goes up whatever the gate says
    [InlineData(false, true, 50f, 41.5f, true, true, 41.5f, Reason.Finish)]     // slower, allowed: the stored best with this path
    [InlineData(false, true, 50f, 0f, true, true, 50f, Reason.Finish)]          // no stored best: its own time
    [InlineData(false, false, 0f, 41.5f, true, true, 0f, Reason.Death)]         // a death, allowed: time 0
    [InlineData(false, true, 50f, 41.5f, false, false, 0f, Reason.Finish)]      // not allowed: nothing
    [InlineData(false, false, 0f, 41.5f, false, false, 0f, Reason.Death)]
    public void The_end_of_a_run_decides_what_goes_up(bool newRecord, bool finished, float time, float stored, bool allowed,
        bool upload, float sentTime, Reason reason)
    {
        var asked = 0;
        var d = EndOfRun.Decide(newRecord, finished, time, stored, () => { asked++; return allowed; });
        Assert.Equal((upload, reason), (d.upload, d.reason));
        // Without an upload the time is not compared, so the 0 in those rows stands for nothing.
        if (upload) Assert.Equal(sentTime, d.time);
        Assert.Equal(newRecord ? 0 : 1, asked); // the gate starts an 8-hour wait: ask it only when it matters
    }

    private readonly TestHttpServer m_server = new();
    private readonly List<(int, bool)> m_sent = new();

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    private GhostRecorder Recorder(bool useServer = true)
    {
        UseServer(m_server.baseUrl, useServer);
        // Each upload is answered with rank 5, which differs from the stored rank 9 below, so a
        // test can tell which of the two it sees.
        m_server.Answer(GhostRecorder.UploadPath, 200, "5");
        var recorder = GhostRecorder.instance!;
        recorder.onGhostSent += (l, ok) => m_sent.Add((l, ok));
        player.lastLevelIndex = 2;
        var progress = player.GetProgress(League.Newbie, 2);
        progress.record = 30f;
        progress.rank = 9;
        return recorder;
    }

    /// <summary>
    /// Null when nothing arrived; more than one request makes SingleOrDefault throw. Taking the
    /// text after "&amp;t=" works because the time is the last part of the query.
    /// </summary>
    private string? SentTime() => m_server.received.SingleOrDefault()?.pathAndQuery.Split("&t=")[1];

    [Fact]
    public void A_slower_run_goes_up_with_the_best_time_once_in_eight_hours()
    {
        var recorder = Recorder();
        // 45 s is slower than the stored 30 s and is not flagged as a record, so the upload
        // carries 30.
        recorder.OnFinishHandler(45f, 10, true, false);
        WaitFor(() => recorder.isGhostSent, "first slower run not settled");
        Assert.Equal("30", SentTime());

        // One hour of the eight has passed, so the next slower run is refused an upload and
        // settles without one.
        AdvanceClock(TimeSpan.FromHours(1));
        recorder.OnStartHandler();
        recorder.OnFinishHandler(45f, 10, true, false);
        Assert.True(recorder.isGhostSent); // settled at once, with the stored rank
        Assert.True(recorder.ghostSentResult);
        Assert.Equal([(2, true), (5, true)], m_sent); // the rank the first upload brought
        Assert.Single(m_server.received);
    }

    [Fact]
    public void The_remote_switch_lets_every_death_go_up_with_time_zero()
    {
        var recorder = Recorder();
        var config = Utils.Configuration.AppConfig.instance;
        config.Initialize(); // its file is not there: the defaults become final
        WaitFor(() => config.initialized, "configuration never finished");
        config.AddOrSet("useFb", "1");
        config.AddOrSet("serverURI", m_server.baseUrl);
        config.AddOrSet("forceScores", "1");
        for (var attempt = 1; attempt <= 2; attempt++) // the second would wait eight hours without the switch
        {
            recorder.OnStartHandler();
            recorder.OnFinishHandler(0f, -1, false, false);
            WaitFor(() => recorder.isGhostSent, "death upload not settled");
            // A count equal to the attempt shows that each death made its own request.
            Assert.Equal(attempt, m_server.received.Count);
        }
        Assert.All(m_server.received, r => Assert.EndsWith("&t=0", r.pathAndQuery));
        var g = ReferenceGhostCodec.Decode(MultipartFields.Parse(m_server.received[0]).Single(f => f.name == "g").value);
        Assert.Equal((byte)Reason.Death, g.reason);
    }

    [Fact]
    public void A_finish_under_a_second_is_never_uploaded_nor_kept()
    {
        var recorder = Recorder();
        recorder.OnFinishHandler(0.9f, 100, true, true);
        engine.RunFrames(3);
        Assert.False(recorder.isGhostSent);
        Assert.Empty(m_sent);
        Assert.Empty(m_server.received);
        Assert.Null(recorder.ownBest.Get(League.Newbie, 2));
    }

    private sealed class Database : IGhostDatabase
    {
        /// <summary>
        /// Both callbacks run inside the call itself, which is why the test can expect isGhostSent
        /// straight after OnFinishHandler, before a frame has run.
        /// </summary>
        public void GetLevelRating(League league, int level, Action<bool, int> callback) => callback(true, 4);
        public void GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback) => callback([]);
    }

    [Fact]
    public void With_the_shipped_database_the_rank_comes_from_it_and_nothing_goes_to_the_server()
    {
        var recorder = Recorder(useServer: false);
        recorder.database = new Database();
        // No ship flies here, so one sample is put in by hand. The three lists run in parallel and
        // need an entry each.
        recorder.m_positions.Add(Vector2.One);
        recorder.m_directions.Add(Vector2.One);
        recorder.m_velocity.Add(Vector2.One);
        recorder.OnFinishHandler(20f, 100, true, true);
        Assert.True(recorder.isGhostSent);
        Assert.Equal(4, player.GetProgress(League.Newbie, 2).rank);
        Assert.Equal([(4, true)], m_sent);
        engine.RunFrames(2);
        Assert.Empty(m_server.received);
        Assert.Equal(20f, GhostRecorder.TryParse(recorder.ownBest.Get(League.Newbie, 2))!.time); // the new best is still kept
    }
}
