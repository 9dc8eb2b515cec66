/*
 * Runs ghost uploads against a local HTTP server and checks what is sent, how the answer is read
 * and which flags and events follow. The constructor points the configuration at that server and
 * fills in the player whose values end up in the request. OnFinishHandler only starts an upload,
 * so the tests run frames with WaitFor until isGhostSent turns true, and then look at the stored
 * rank, the m_sent list and the log. A failed upload is settled too, with ghostSentResult left
 * false.
 */
using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Online;
using OrvanKite.Game.Tests.Race;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostUploadTests : GhostTest
{
    private readonly TestHttpServer m_server = new();
    private readonly GhostRecorder m_recorder;
    /// <summary>
    /// Collects the onGhostSent calls in order, so comparing the whole list also catches an event
    /// raised twice or for the wrong level.
    /// </summary>
    private readonly List<(int level, bool success)> m_sent = new();

    public GhostUploadTests()
    {
        UseServer(m_server.baseUrl);
        m_recorder = GhostRecorder.instance!;
        m_recorder.onGhostSent += (level, ok) => m_sent.Add((level, ok));
        player.nickname = "Kite Runner";
        player.lastLeague = (int)League.Master;
        player.lastLevelIndex = 6;
        player.skinIndex = 2;
        player.trailIndex = 1;
        Application.version = "1.4.2";
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Rounding comes before trimming: 12.3456 becomes 12.346, and 59.9999 becomes 60 with no
    /// trailing zeros. Negative times are held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "&t=0")]
    [InlineData(-3f, "&t=0")]
    [InlineData(12f, "&t=12")]
    [InlineData(12.3456f, "&t=12.346")]
    [InlineData(0.5f, "&t=.5")]
    [InlineData(1234.5f, "&t=1234.5")] // no group separator
    [InlineData(59.9999f, "&t=60")]
    [InlineData(0.0002f, "&t=0")] // the pattern alone would leave the value empty
    public void The_time_part_has_at_most_three_decimals_a_point_and_no_leading_zero(float time, string part)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not leak in
        try { Assert.Equal(part, GhostRecorder.TimePart(time)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    private ReceivedRequest Upload(int status, string body, float time = 42.1234f, bool newRecord = true)
    {
        m_server.Answer(GhostRecorder.UploadPath, status, body);
        m_recorder.m_positions.Add(new Vector2(1, 2));
        m_recorder.m_directions.Add(new Vector2(0, 1));
        m_recorder.m_velocity.Add(new Vector2(0, 3));
        m_recorder.OnFinishHandler(time, 100, true, newRecord);
        // The flags are read before a frame runs: the upload is under way but not settled, and the
        // frames in WaitFor bring it to its end.
        Assert.True(m_recorder.ghostIsSending);
        Assert.False(m_recorder.isGhostSent);
        WaitFor(() => m_recorder.isGhostSent, "the upload never settled");
        Assert.False(m_recorder.ghostIsSending);
        return Assert.Single(m_server.received);
    }

    [Fact]
    public void A_new_record_goes_up_with_its_query_string_and_three_form_fields_and_the_rank_comes_back()
    {
        var before = CultureInfo.CurrentCulture;
        // Russian formatting writes a decimal comma, so t=42.123 below shows that the request is
        // built without the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        ReceivedRequest request;
        try { request = Upload(200, "17"); }
        finally { CultureInfo.CurrentCulture = before; }

        var uid = player.uniqueId;
        Assert.Equal("POST", request.method);
        Assert.Equal($"/api/finishstage?v=1.4.2&lg=1&stg=6&uid={uid}&sk=2&tr=1&t=42.123", request.pathAndQuery);
        var fields = MultipartFields.Parse(request);
        Assert.Equal(["n", "g", "s"], fields.Select(f => f.name));
        Assert.Equal("Kite Runner", fields[0].value);
        // The expected signature comes from the game's own function, so this checks which user id
        // and secrets go into it, not the algorithm.
        Assert.Equal(GhostRecorder.Signature(uid, GhostSecrets.current!), fields[2].value);
        // The query rounds the time to 42.123 while the record keeps the full 42.1234. The single
        // sample is the one that Upload added.
        var ghost = ReferenceGhostCodec.Decode(fields[1].value);
        Assert.Equal(("Kite Runner", 2, 1, 6, 42.1234f, (byte)Reason.Finish, 1), (ghost.nick, ghost.skin, ghost.trail, ghost.level, ghost.time, ghost.reason, ghost.samples.Length));

        Assert.Equal(17, player.GetProgress(League.Master, 6).rank);
        Assert.Same(m_recorder, OrvanKite.Game.UI.Screens.GhostUploads.current); // what the finish screen listens to
        Assert.Equal([(6, true)], m_sent);
        Assert.True(m_recorder.ghostSentResult);
        Assert.Contains("Ghost sent successful with code: 17", log.Messages(LogLevel.Info));
        foreach (var line in log.entries) Assert.DoesNotContain(Password, line.message);
    }

    /// <summary>
    /// Status 200 counts as success even when the body is no number, and the rank is then stored as
    /// -1. An error status leaves the rank at 0 and logs an error.
    /// </summary>
    [Theory]
    [InlineData(200, "not a rank", -1, true)]
    [InlineData(200, "", -1, true)]
    [InlineData(500, "boom", 0, false)]
    [InlineData(403, "bad signature", 0, false)]
    public void The_answer_settles_the_rank(int status, string body, int rank, bool success)
    {
        Upload(status, body);
        Assert.Equal(rank, player.GetProgress(League.Master, 6).rank);
        Assert.Equal([(6, success)], m_sent);
        Assert.Equal(success, m_recorder.ghostSentResult);
        Assert.Equal(!success, log.Messages(LogLevel.Error).Any(m => m.StartsWith("GhostRecorder -> ghost upload failed")));
    }

    [Fact]
    public void An_answer_too_long_to_be_a_rank_is_a_failed_upload()
    {
        // The body is digits only, one past the limit. An unreadable short answer would settle as
        // -1 with success, so rank 0 and a failure show that the length was refused.
        Upload(200, new string('7', (int)GhostRecorder.MaxAnswerBytes + 1));
        Assert.Equal(0, player.GetProgress(League.Master, 6).rank);
        Assert.Equal([(6, false)], m_sent);
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_failed_upload()
    {
        UseServer("http://127.0.0.1:" + TestHttpServer.FreePort());
        m_recorder.OnFinishHandler(30f, 1, true, true);
        WaitFor(() => m_recorder.isGhostSent, "the upload never settled");
        Assert.Equal([(6, false)], m_sent);
        Assert.False(m_recorder.ghostSentResult);
    }

    [Fact]
    public void Without_network_nothing_goes_up_and_nothing_is_settled()
    {
        // Skipping differs from failing: a failed upload sets isGhostSent and raises the event,
        // whereas here neither happens.
        m_recorder.networkReachable = () => false;
        m_recorder.OnFinishHandler(30f, 1, true, true);
        engine.RunFrames(3);
        Assert.Contains("No internet. Will skip sending ghost..", log.Messages(LogLevel.Info));
        Assert.False(m_recorder.isGhostSent);
        Assert.False(m_recorder.ghostIsSending);
        Assert.Empty(m_sent);
        Assert.Empty(m_server.received);
    }

    [Fact]
    public void A_new_attempt_resets_the_flags_while_the_earlier_upload_still_settles()
    {
        m_server.Answer(GhostRecorder.UploadPath, 200, "3");
        m_recorder.OnFinishHandler(30f, 1, true, true);
        // Starting again clears ghostIsSending while the request is still open. When its answer
        // arrives, isGhostSent is set and the rank stored all the same, so the flags can speak of
        // an earlier attempt.
        m_recorder.OnStartHandler();
        Assert.False(m_recorder.ghostIsSending);
        WaitFor(() => m_recorder.isGhostSent, "the earlier upload never settled");
        Assert.Equal([(6, true)], m_sent);
        Assert.Equal(3, player.GetProgress(League.Master, 6).rank);
    }
}
