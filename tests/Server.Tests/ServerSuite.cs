/*
 * Tests the ranking server from outside: uploads, ghost lists, rank lists and static files go over
 * HTTP, and the store behind the same server is asked to confirm what was kept. The abstract class
 * holds the tests and leaves the host open; the two sealed classes at the end supply it from their
 * fixtures, so xUnit runs the inherited tests once per database. A fixture outlives the single
 * test, so players and runs pile up, and tests rely on fresh ids. The refusal tests break one
 * thing in a good run and look for the matching words in the answer.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>
/// Every endpoint over real HTTP against a real server, run once on SQLite and once on PostgreSQL.
/// Each test keeps to its own league and level, so the shared database never mixes their players.
/// </summary>
public abstract partial class ServerSuite
{
    /// <summary>
    /// Supplied by the derived class from its fixture; the tests reach both the HTTP client and the
    /// store through it, so both views show the same server.
    /// </summary>
    protected abstract ServerHost host { get; }
    /// <summary>
    /// Stays null unless a derived class sets it, so it is used with a null check.
    /// </summary>
    protected Xunit.Abstractions.ITestOutputHelper? m_output;
    private HttpClient http => host.http;

    /// <summary>
    /// For endpoints that answer with a JSON array; any status but 200 fails the test here, before
    /// the body is read.
    /// </summary>
    private async Task<JsonElement[]> GetJson(string url)
    {
        using var answer = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement[]>())!;
    }

    [Fact]
    public async Task Health_reports_the_database()
    {
        var health = await http.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(host.store.databaseKind, health.GetProperty("database").GetString());
    }

    [Fact]
    public async Task Rank_is_one_plus_the_players_strictly_faster_and_follows_each_best_time()
    {
        // The ranks below are absolute, so another test's upload to this league and level would
        // shift them.
        const int league = 0, level = 0;
        string a = Runs.NewId(), b = Runs.NewId(), c = Runs.NewId(), d = Runs.NewId();
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, a, Runs.Finish("Ann", level, 20f)));
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, b, Runs.Finish("Bob", level, 15f)));
        // Behind 15 s and 20 s, so third.
        Assert.Equal(3, await Runs.AcceptedAsync(http, league, c, Runs.Finish("Cid", level, 25f)));
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, d, Runs.Finish("Dee", level, 15f))); // a tie shares the place
        // A slower run leaves the best as it was; a faster one moves it, and everyone behind it.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, b, Runs.Finish("Bob", level, 22f)));
        // The best times are now 10, 15, 15 and 25 s.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, a, Runs.Finish("Ann", level, 10f)));
        // Three players are strictly faster than 24 s (10, 15 and 15), so the rank is 4; tied
        // players each count.
        Assert.Equal(4, await Runs.AcceptedAsync(http, league, c, Runs.Finish("Cid", level, 24f)));
        // The store takes milliseconds, so 24 s is 24_000, and it must agree with the rank the
        // upload answered.
        Assert.Equal(4, await host.store.RankOfTimeAsync(league, level, 24_000, default));
        // Another league's level of the same number is a table of its own.
        Assert.Equal(1, await Runs.AcceptedAsync(http, 1, c, Runs.Finish("Cid", level, 24f)));
    }

    [Fact]
    public async Task Ghosts_near_a_time_are_the_closest_faster_and_slower_best_runs()
    {
        const int league = 0, level = 1;
        // Ten players from P10 to P19, each named after their time in seconds, so the expected
        // lists can be read as times.
        for (var i = 0; i < 10; i++)
            await Runs.AcceptedAsync(http, league, Runs.NewId(), Runs.Finish("P" + (10 + i), level, 10 + i));

        async Task<string[]> Nicks(string t) =>
            (await GetJson($"/api/getghosts?v={FixtureBundle.Version}&lg={league}&stg={level}&t={t}"))
                .Select(g => g.GetProperty("nick").GetString()!).ToArray();

        // Three faster, and three slower plus one (the asking player's own best is usually among them).
        Assert.Equal(new[] { "P12", "P13", "P14", "P15", "P16", "P17", "P18" }, await Nicks("14.5"));
        // A run at exactly the asked time counts on the slower side: for 14 the three faster are
        // P11 to P13, and the four from there on are P14 to P17.
        Assert.Equal(new[] { "P11", "P12", "P13", "P14", "P15", "P16", "P17" }, await Nicks("14"));
        // No time yet: the fastest.
        Assert.Equal(new[] { "P10", "P11", "P12", "P13", "P14" }, await Nicks("0"));
        // Faster than everyone: only slower ones; an empty level: an empty list.
        Assert.Equal(new[] { "P10", "P11", "P12", "P13" }, await Nicks("5"));
        // Relies on no test uploading to this league and level.
        Assert.Empty(await GetJson($"/api/getghosts?v=1&lg=2&stg=15&t=12.5"));

        // Each entry's record decodes and carries the listed nickname.
        var reader = new Records.GhostRecordReader(new Records.RecordCipher(RecordWriter.Password, RecordWriter.Salt));
        // Compares the nickname listed beside each record with the one inside the encrypted text,
        // so a record handed out under another player's name would show.
        foreach (var g in await GetJson($"/api/getghosts?v=1&lg={league}&stg={level}&t=0"))
            Assert.Equal(g.GetProperty("nick").GetString(), reader.TryRead(g.GetProperty("ghost").GetString()!, out _)!.nick);
    }

    /// <summary>
    /// Each case has one bad or missing parameter: a league above 2, a negative level, a negative
    /// time, NaN, a comma, or no value. The comma matters because .NET's default number parsing can
    /// read "1,5" as 15 or as one and a half, depending on the culture.
    /// </summary>
    [Theory]
    [InlineData("/api/getghosts?v=1&lg=3&stg=0&t=0")]
    [InlineData("/api/getghosts?v=1&lg=0&stg=-1&t=0")]
    [InlineData("/api/getghosts?v=1&lg=0&stg=0&t=-2")]
    [InlineData("/api/getghosts?v=1&lg=0&stg=0&t=NaN")]
    [InlineData("/api/getghosts?v=1&lg=0&stg=0&t=1,5")]
    [InlineData("/api/getghosts?v=1&lg=0&stg=0")]
    [InlineData("/api/globalranklist?lg=x")]
    [InlineData("/api/globalranklist")]
    public async Task Queries_with_bad_parameters_get_400(string url)
    {
        using var answer = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task Global_list_orders_by_total_time_with_1800_s_for_a_missing_level_and_is_capped()
    {
        // The list covers the whole league and is compared row by row, so an upload to league 2
        // from another test would break this one.
        const int league = 2;
        // Totals over levels 0..2: a level without a time counts 1800 s.
        var players = new (string nick, float[] times, int skin, int trail)[]
        {
            ("Full",  new[] { 30f, 30f, 30f }, 1, 2), // 90
            ("Two",   new[] { 10f, 10f, 0f },  3, 0), // 1820
            ("Fast1", new[] { 5f, 0f, 0f },    0, 1), // 3605
            ("Slow3", new[] { 100f, 100f, 100f }, 2, 2), // 300
            ("One",   new[] { 0f, 0f, 20f },   0, 0), // 3620
            ("Last",  new[] { 0f, 0f, 200f },  0, 0), // 3800: beyond the cap of five
        };
        var ids = new Dictionary<string, string>();
        foreach (var (nick, times, skin, trail) in players)
        {
            ids[nick] = Runs.NewId();
            // A zero stands for a level not flown and is not uploaded, which leaves the server to
            // add 1800 s for it: Two gets 10 + 10 + 1800 = 1820.
            for (var lv = 0; lv < times.Length; lv++)
                if (times[lv] > 0) await Runs.AcceptedAsync(http, league, ids[nick], Runs.Finish(nick, lv, times[lv], skin, trail));
        }
        var rows = await GetJson($"/api/globalranklist?lg={league}");
        Assert.Equal(new[] { "Full", "Slow3", "Two", "Fast1", "One" }, rows.Select(r => r.GetProperty("nick").GetString()).ToArray());
        // Six players have times, so a full list of five shows that Last was cut off.
        Assert.Equal(ServerFixture.RankListMax, rows.Length);
        Assert.Equal(ids["Full"], rows[0].GetProperty("userId").GetString());
        // Skin and trail come from Full's uploads, where they were given as 1 and 2.
        Assert.Equal(1, rows[0].GetProperty("skin").GetInt32());
        Assert.Equal(2, rows[0].GetProperty("trail").GetInt32());
        // The player has flown only in league 2 and must not appear in another league's list.
        Assert.DoesNotContain(await GetJson("/api/globalranklist?lg=1"), r => r.GetProperty("userId").GetString() == ids["Full"]);
    }

    [Fact]
    public async Task A_non_record_upload_ranks_with_the_time_its_path_flew()
    {
        const int league = 0, level = 3;
        var me = Runs.NewId();
        // Sets the best time of 12 s that the following uploads are measured against.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, me, Runs.Finish("Me", level, 12f)));
        // The game sends its stored best (12 s) with this slower run's 15 s path: accepted, best unchanged.
        var slower = Runs.Finish("Me", level, 15f) with { time = 12f };
        // Only the claimed time was changed to 12 s; the positions are still those of a 15 s
        // flight. The rank stays 1 because the stored best is untouched.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, me, slower));
        // Both uploads are kept as runs, also the one that did not improve the best.
        Assert.Equal(2, await host.store.RunsOfAsync(me));

        // A player with no time on the server can not buy 8 s with a 15 s path: it ranks as the 15 s it flew.
        var other = Runs.NewId();
        // With the claimed 8 s this player would lead; rank 2 shows that the flown 15 s counted.
        Assert.Equal(2, await Runs.AcceptedAsync(http, league, other, Runs.Finish("Other", level, 15f) with { time = 8f }));
        // 14.8 s has only the 12 s run ahead of it. Had the run before been ranked at 8 s, this
        // would answer 3.
        Assert.Equal(2, await Runs.AcceptedAsync(http, league, Runs.NewId(), Runs.Finish("Third", level, 14.8f)));
    }

    [Fact]
    public async Task A_death_is_kept_but_never_ranked()
    {
        const int league = 0, level = 4;
        var me = Runs.NewId();
        // Keeps only the first 30 samples of a straight path, so the flight breaks off early.
        var path = Runs.StraightPath(10f).Take(30).ToArray();
        // The time of 0 is what marks the run as a death rather than a finish.
        var death = new RecordWriter.Run("Boom", level, 0f, 0, path);
        var (status, body) = await Runs.UploadAsync(http, league, me, death);
        // A death is accepted with 200, and -1 stands for a player who has no rank yet.
        Assert.Equal((200, "-1"), (status, body));
        // The run itself is in the store, although the ghost list for the level stays empty.
        Assert.Equal(1, await host.store.RunsOfAsync(me));
        Assert.Empty(await GetJson($"/api/getghosts?v=1&lg={league}&stg={level}&t=0"));
        // Once the player has a time, a death answers their rank.
        await Runs.AcceptedAsync(http, league, me, Runs.Finish("Boom", level, 11f));
        // The same death again, now answered with the rank of the 11 s best.
        Assert.Equal((200, "1"), await Runs.UploadAsync(http, league, me, death));
    }

    /// <summary>Each fault and the words its refusal must give (so a case is refused for its own fault, not another).</summary>
    private static readonly Dictionary<string, string> s_refusals = new()
    {
        ["forged signature"] = "bad signature",
        ["signature of another player"] = "bad signature",
        ["mismatched nick"] = "nickname differs",
        ["level differs"] = "level differs",
        ["time differs"] = "time differs",
        ["negative time"] = "bad t",
        ["NaN time"] = "bad t",
        ["time under a second"] = "under one second",
        ["time beyond range"] = "time out of range",
        ["impossible time"] = "faster than a ship can",
        ["teleporting path"] = "jumps farther",
        ["too fast velocity"] = "faster than a ship can",
        ["infinite position"] = "not a number",
        ["misses a checkpoint"] = "misses checkpoint 2",
        ["leaves the level"] = "leaves the level",
        ["misses the first checkpoint"] = "misses checkpoint 1",
        ["never reaches the finish"] = "does not reach the finish",
        ["starts elsewhere"] = "does not begin at the start",
        ["too few samples"] = "too short for the time",
        ["no samples"] = "without a path",
        ["oversize body"] = "body too large",
        ["oversize declared body"] = "body too large",
        ["garbage record"] = "does not decrypt",
        ["record of version 2"] = "version 2",
        ["wrong cipher"] = "does not decrypt",
        ["missing form field"] = "missing s",
        ["bad league"] = "bad lg",
        ["unknown level"] = "no such level",
        ["long nick"] = "bad n",
        ["not a form"] = "multipart form",
    };

    /// <summary>
    /// The theory's cases are the table's keys, so a new entry there becomes a case by itself and
    /// also needs a branch in the switch below.
    /// </summary>
    public static TheoryData<string> Refusals => new(s_refusals.Keys);

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upload_gets_a_4xx_and_stores_nothing(string fault)
    {
        const int league = 1, level = 2;
        // A fresh id for each case, so one stored run under it is enough to show that a refusal
        // let something through.
        var uid = Runs.NewId();
        // The valid run that most branches copy and then spoil in one respect.
        var good = Runs.Finish("Eve", level, 12f);
        var path = good.positions;
        var text = Runs.writer.Text(good);
        HttpResponseMessage answer;
        // Unless told otherwise, the URL, form, record and signature all agree with the run. An
        // optional argument replaces just one of them, so the server sees a mismatch in that part
        // alone.
        async Task<HttpResponseMessage> Send(RecordWriter.Run run, string? url = null, string? nick = null, string? sig = null, string? ghost = null) =>
            await http.PostAsync(url ?? Runs.UploadUrl(league, run.level, uid, run.time),
                Runs.Form(nick ?? run.nick, ghost ?? Runs.writer.Text(run), sig ?? RecordWriter.Sign(uid)));
        // Copies the array before f touches it, because a "with" copy of the run still shares its
        // arrays with the original.
        Vector2[] Changed(Func<Vector2[], Vector2[]> f) => f(path.ToArray());
        // Eases 10 units aside around the ring at y and back, no faster than a ship can.
        static Vector2[] Swerve(Vector2[] p, float y) => p.Select(v => v with { X = Math.Clamp(20f - MathF.Abs(v.Y - y), 0f, 10f) }).ToArray();

        switch (fault)
        {
            case "forged signature": answer = await Send(good, sig: "AAAAAAAA"); break;
            // A properly made signature, but over another user's id.
            case "signature of another player": answer = await Send(good, sig: RecordWriter.Sign("someone-else")); break;
            // The form says Mallory while the record inside still says Eve.
            case "mismatched nick": answer = await Send(good, nick: "Mallory"); break;
            // The URL names level 3, the record level 2.
            case "level differs": answer = await Send(good, url: Runs.UploadUrl(league, level + 1, uid, 12f)); break;
            case "time differs": answer = await Send(good, url: Runs.UploadUrl(league, level, uid, 11f)); break;
            // Edits the finished URL, so the record keeps its valid 12 s. If UploadUrl wrote the
            // time differently, Replace would find nothing and the good run would go out
            // unchanged.
            case "negative time": answer = await Send(good, url: Runs.UploadUrl(league, level, uid, 12f).Replace("t=12", "t=-12")); break;
            case "NaN time": answer = await Send(good, url: Runs.UploadUrl(league, level, uid, 12f).Replace("t=12", "t=NaN")); break;
            // The record and the URL both say 0.5 s, so they agree and the time itself has to be
            // refused.
            case "time under a second": answer = await Send(good with { time = 0.5f }); break;
            case "time beyond range": answer = await Send(Runs.Finish("Eve", level, 1900f)); break;
            case "impossible time":
                // 3 s for a track no ship flies in under 4.2 s: the path would have to move 59 units a second.
                answer = await Send(Runs.Finish("Eve", level, 3f)); break;
            // Shifts every sample from index 40 on by 30 units, which leaves a single jump between
            // samples 39 and 40.
            case "teleporting path": answer = await Send(good with { positions = Changed(p => { for (var i = 40; i < p.Length; i++) p[i].X += 30f; return p; }) }); break;
            // The positions stay as they were, so the refusal has to come from the recorded
            // velocities and not from the path.
            case "too fast velocity": answer = await Send(good with { velocities = good.velocities!.Select(v => v * 5f).ToArray() }); break;
            case "infinite position": answer = await Send(good with { positions = Changed(p => { p[5] = new Vector2(float.PositiveInfinity, 0f); return p; }) }); break;
            case "leaves the level":
                // Takes every ring in order at an honest speed, by way of a point 60 units off the track.
                var (far, farVelocities, farTime) = Runs.Along(25f, new(0, 0), new(0, 60), new(60, 90), new(0, 120), new(0, 180));
                // A new run is built with its own path, velocities and time, rounded to
                // milliseconds, so that these agree and only the detour is at fault.
                answer = await Send(new RecordWriter.Run("Eve", level, MathF.Round(farTime, 3), 1, far, farVelocities)); break;
            // The swerve holds x at 10 from y = 110 to 130 and is back at 0 by y = 100 and 140, so
            // the path passes the ring at 120 ten units aside and still takes the one at 60.
            case "misses a checkpoint": answer = await Send(good with { positions = Changed(p => Swerve(p, 120f)) }); break;
            // The same swerve around y = 60, which misses the first ring instead.
            case "misses the first checkpoint": answer = await Send(good with { positions = Changed(p => Swerve(p, 60f)) }); break;
            // Cuts the last 12 samples from both arrays, so their lengths still match and only the
            // end of the flight is missing.
            case "never reaches the finish": answer = await Send(good with { positions = path.Take(path.Length - 12).ToArray(), velocities = good.velocities!.Take(path.Length - 12).ToArray() }); break;
            // Moves the whole path by the same 20 units, so its shape and speed stay valid and
            // only its place is wrong.
            case "starts elsewhere": answer = await Send(good with { positions = path.Select(v => v + new Vector2(0f, -20f)).ToArray() }); break;
            // Claims 60 s with the samples of a 12 s flight.
            case "too few samples": answer = await Send(good with { time = 60f }); break;
            case "no samples": answer = await Send(good with { positions = Array.Empty<Vector2>(), velocities = Array.Empty<Vector2>() }); break;
            // The valid record is followed by 300 KiB of spaces, so size is the fault under test.
            case "oversize body": answer = await Send(good, ghost: text + new string(' ', 300 * 1024)); break;
            case "oversize declared body":
                // One mebibyte of zero bytes sent with a declared length. It is no valid multipart
                // body, so "body too large" must be answered ahead of any complaint about the
                // form.
                using (var big = new ByteArrayContent(new byte[1024 * 1024]))
                {
                    big.Headers.ContentType = new("multipart/form-data") { Parameters = { new("boundary", "b") } };
                    answer = await http.PostAsync(Runs.UploadUrl(league, level, uid, 12f), big);
                }
                break;
            case "garbage record": answer = await Send(good, ghost: "bm90IGEgcmVjb3Jk"); break;
            case "record of version 2": answer = await Send(good, ghost: Runs.writer.Text(good with { version = 2 })); break;
            // The same run encrypted under another password, so it differs from a valid upload
            // only in the cipher.
            case "wrong cipher": answer = await Send(good, ghost: new RecordWriter("otherpass").Text(good)); break;
            case "missing form field":
                // Has the nickname and the record but lacks the field "s".
                answer = await http.PostAsync(Runs.UploadUrl(league, level, uid, 12f), new MultipartFormDataContent { { new StringContent("Eve"), "n" }, { new StringContent(text), "g" } });
                break;
            case "bad league": answer = await Send(good, url: Runs.UploadUrl(3, level, uid, 12f)); break;
            // The level changes in the record and, through Send, in the URL, so the answer can not
            // be "level differs".
            case "unknown level": answer = await Send(good with { level = 99 }); break;
            // The long name stands in both the form and the record, so the answer can not be
            // "nickname differs".
            case "long nick": answer = await Send(good with { nick = new string('n', 65) }); break;
            // The record is sent as plain text instead of form fields.
            case "not a form": answer = await http.PostAsync(Runs.UploadUrl(league, level, uid, 12f), new StringContent(text)); break;
            // Reached when a key of the refusal table has no branch here, so a forgotten case
            // fails the test.
            default: throw new ArgumentException(fault);
        }
        var status = (int)answer.StatusCode;
        var reason = await answer.Content.ReadAsStringAsync();
        // The answer is assigned in many branches and so has no "using"; it is released once its
        // status and text have been read.
        answer.Dispose();
        Assert.True(status is >= 400 and < 500, $"{fault}: answered {status} {reason}");
        // The wording is checked as well as the status, because a 4xx alone could come from
        // another rule.
        Assert.Contains(s_refusals[fault], reason);
        Assert.Equal(0, await host.store.RunsOfAsync(uid));
        // Holds only while no accepted run by an Eve exists on this level; the baseline test below
        // therefore uploads to level 3.
        Assert.DoesNotContain(await GetJson($"/api/getghosts?v=1&lg={league}&stg={level}&t=0"), g => g.GetProperty("nick").GetString() == "Eve");
    }

    [Fact]
    public async Task The_same_good_upload_is_accepted()
    {
        // The refusal table's baseline, so each refusal is known to come from its one fault.
        Assert.Equal(1, await Runs.AcceptedAsync(http, 1, Runs.NewId(), Runs.Finish("Eve", 3, 12f)));
    }

    [Fact]
    public async Task Configuration_bundles_and_consent_are_served_from_the_static_folder()
    {
        var root = Path.Combine(host.dataDir, "www");
        var config = await http.GetFromJsonAsync<JsonElement[]>("/orvan-kite/appconfig.json");
        Assert.Contains(config!, p => p.GetProperty("key").GetString() == "useFb" && p.GetProperty("val").GetString() == "1");

        var bundle = await http.GetByteArrayAsync($"/bundles/android/{FixtureBundle.Version}/mainbundle");
        // Compares with the file on disk, so the bundle has to arrive byte for byte.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(root, "bundles", "android", FixtureBundle.Version, "mainbundle")), bundle);
        var manifest = await http.GetStringAsync($"/bundles/android/{FixtureBundle.Version}/Android");
        Assert.Contains("mainbundle", manifest);
        // A version without a folder gives 404 and does not fall back to another bundle.
        using (var missing = await http.GetAsync("/bundles/android/9.9.9/mainbundle"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        var consent = await http.GetFromJsonAsync<JsonElement>("/getconfig/pubvendors");
        Assert.True(consent.GetProperty("is_request_in_eea_or_unknown").GetBoolean());
    }

    /// <summary>
    /// The paths try plain dot segments, escaped dots, escaped slashes and backslashes, absolute
    /// paths, and a dot file inside the folder.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/bundles/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/bundles/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/bundles/..%2f..%2fsecret.txt")]
    [InlineData("/bundles/..%5c..%5csecret.txt")]
    [InlineData("/%2fetc/passwd")]
    [InlineData("//etc/passwd")]
    [InlineData("/.hidden")]
    public async Task Paths_outside_the_static_folder_are_refused(string rawPath)
    {
        // The file lies one level above www, where a path that climbs out by a single step would
        // find it.
        await File.WriteAllTextAsync(Path.Combine(host.dataDir, "secret.txt"), "SECRET");
        await File.WriteAllTextAsync(Path.Combine(host.dataDir, "www", ".hidden"), "SECRET");
        // Sent byte for byte: an HTTP client would tidy the dot segments away before they reached the server.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(host.baseUri.Host, host.baseUri.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it the
        // read to the end below would wait on an open one.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        var status = int.Parse(answer.Split(' ')[1]);
        Assert.True(status is >= 400 and < 500, $"{rawPath}: {answer}");
        Assert.DoesNotContain("SECRET", answer);
        // Text found in a usual /etc/passwd, for the cases that ask for that file.
        Assert.DoesNotContain("root:", answer);
    }
}

/// <summary>
/// Runs the inherited tests on SQLite. xUnit creates the fixture once for the class and hands it to
/// a new instance for each test, so the tests share one server.
/// </summary>
public sealed class SqliteServerTests : ServerSuite, IClassFixture<SqliteServerFixture>
{
    private readonly SqliteServerFixture m_fixture;
    public SqliteServerTests(SqliteServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output)
    {
        m_fixture = fixture;
        m_output = output;
    }
    protected override ServerHost host => m_fixture.host;
}

/// <summary>
/// Runs the same tests on PostgreSQL with a fixture of its own. By xUnit's default this class may
/// run at the same time as the SQLite one.
/// </summary>
public sealed class PostgresServerTests : ServerSuite, IClassFixture<PostgresServerFixture>
{
    private readonly PostgresServerFixture m_fixture;
    public PostgresServerTests(PostgresServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output)
    {
        m_fixture = fixture;
        m_output = output;
    }
    protected override ServerHost host => m_fixture.host;
}
