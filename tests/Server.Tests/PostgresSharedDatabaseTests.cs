using System.Net.Http.Json;
using System.Collections.Concurrent;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>Two servers on one PostgreSQL database, as behind a load balancer, taking uploads at once.</summary>
public sealed class PostgresSharedDatabaseTests : IClassFixture<PostgresServerFixture>
{
    private readonly PostgresServerFixture m_fixture;
    public PostgresSharedDatabaseTests(PostgresServerFixture fixture) => m_fixture = fixture;

    [Fact]
    public async Task Every_acknowledged_upload_is_stored_and_ranks_agree_across_both_servers()
    {
        const int league = 1, level = 7;
        var servers = new[] { m_fixture.host, m_fixture.second };
        var players = Enumerable.Range(0, 24).Select(i => (id: Runs.NewId(), nick: "Racer" + i)).ToArray();
        var acknowledged = new ConcurrentDictionary<string, int>();
        var bestTimes = new ConcurrentDictionary<string, float>();

        // Every player uploads five runs, alternating servers, all players at once; the same
        // player's runs also overlap, so one player's best moves on both servers together.
        await Parallel.ForEachAsync(Enumerable.Range(0, players.Length * 5), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (k, _) =>
        {
            var (id, nick) = players[k % players.Length];
            var time = 8f + (k * 7919 % 1000) / 50f; // 8 s to 28 s, spread
            var server = servers[k % 2];
            var (status, body) = await Runs.UploadAsync(server.http, league, id, Runs.Finish(nick, level, time));
            Assert.True(status == 200, $"{status} {body}");
            acknowledged.AddOrUpdate(id, 1, (_, n) => n + 1);
            bestTimes.AddOrUpdate(id, time, (_, t) => MathF.Min(t, time));
        });

        foreach (var (id, _) in players)
        {
            Assert.Equal(acknowledged[id], await m_fixture.host.store.RunsOfAsync(id));
            // The rank tree moved by both servers counts exactly the players strictly faster.
            var best = bestTimes[id];
            var expected = 1 + bestTimes.Values.Count(t => MathF.Round(t * 1000f) < MathF.Round(best * 1000f));
            Assert.Equal(expected, await m_fixture.second.store.RankOfTimeAsync(league, level, (int)MathF.Round(best * 1000f), default));
        }
        // The ghost list holds each player once, at their best.
        var ghosts = await m_fixture.host.store.GhostsNearAsync(league, level, 0, 0, 0, 100, default);
        Assert.Equal(players.Length, ghosts.Count);
    }

    [Fact]
    public async Task A_best_moved_through_one_server_shows_through_the_other()
    {
        // The first server has the runs' entries cached; the second one moves the best. Nothing the
        // first keeps may hide it: lists and ranks come from the database, entries by run id.
        const int league = 1, level = 9;
        var url = $"/api/getghosts?v={FixtureBundle.Version}&lg={league}&stg={level}&t=0";
        async Task<string[]> Ghosts(ServerHost s) =>
            (await s.http.GetFromJsonAsync<System.Text.Json.JsonElement[]>(url))!.Select(g => g.GetProperty("nick").GetString() + ":" + g.GetProperty("ghost").GetString()).ToArray();
        string ann = Runs.NewId(), me = Runs.NewId();
        Assert.Equal(1, await Runs.AcceptedAsync(m_fixture.host.http, league, ann, Runs.Finish("Ann", level, 14f)));
        Assert.Equal(2, await Runs.AcceptedAsync(m_fixture.host.http, league, me, Runs.Finish("Me", level, 20f)));
        var before = await Ghosts(m_fixture.host);
        Assert.Equal(before, await Ghosts(m_fixture.second));

        Assert.Equal(1, await Runs.AcceptedAsync(m_fixture.second.http, league, me, Runs.Finish("Me", level, 12f)));
        var after = await Ghosts(m_fixture.host);
        Assert.Equal(new[] { "Me:" + Runs.writer.Text(Runs.Finish("Me", level, 12f)), "Ann:" + Runs.writer.Text(Runs.Finish("Ann", level, 14f)) }, after);
        Assert.Equal(after, await Ghosts(m_fixture.second));
        Assert.Equal(2, await m_fixture.host.store.RankOfTimeAsync(league, level, 14_000, default));
        // And a new player through the second server shows through the first.
        Assert.Equal(1, await Runs.AcceptedAsync(m_fixture.second.http, league, Runs.NewId(), Runs.Finish("New", level, 10f)));
        Assert.Equal("New", (await Ghosts(m_fixture.host))[0].Split(':')[0]);
    }

    [Fact]
    public async Task A_run_the_database_refuses_fails_alone_and_the_rest_of_its_batch_is_kept()
    {
        // PostgreSQL keeps no NUL in text: such a run, queued among good ones, must not take them down with it.
        const int league = 1, level = 8;
        var store = m_fixture.host.store;
        var good = Enumerable.Range(0, 40).Select(i => new OrvanKite.Server.Storage.StoredRun(league, level, Runs.NewId(), "Good" + i, 0, 0, 20_000 + i, "QUJD", "1.0.0")).ToList();
        var poison = new OrvanKite.Server.Storage.StoredRun(league, level, Runs.NewId(), "Bad\0", 0, 0, 19_000, "QUJD", "1.0.0");
        var saves = good.Take(20).Append(poison).Concat(good.Skip(20)).Select(r => store.SaveRunAsync(r, default)).ToList();
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => saves[20]);
        for (var i = 0; i < saves.Count; i++)
            if (i != 20) Assert.NotNull(await saves[i]);
        foreach (var run in good) Assert.Equal(1, await store.RunsOfAsync(run.userId));
        Assert.Equal(0, await store.RunsOfAsync(poison.userId));
    }
}
