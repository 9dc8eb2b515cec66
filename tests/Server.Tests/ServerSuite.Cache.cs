using System.Net.Http.Json;
using System.Text.Json;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

/// <summary>Ghost lists and ranks answered from memory (the index of best runs, the cache of entries) follow every new best at once.</summary>
public abstract partial class ServerSuite
{
    [Fact]
    public async Task A_new_best_shows_in_the_next_ghost_query_and_rank()
    {
        const int league = 1, level = 11;
        async Task<(string nick, string ghost)[]> Ghosts(string t) =>
            (await http.GetFromJsonAsync<JsonElement[]>($"/api/getghosts?v={FixtureBundle.Version}&lg={league}&stg={level}&t={t}"))!
                .Select(g => (g.GetProperty("nick").GetString()!, g.GetProperty("ghost").GetString()!)).ToArray();

        string ann = Runs.NewId(), bob = Runs.NewId(), me = Runs.NewId();
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, ann, Runs.Finish("Ann", level, 14f)));
        Assert.Equal(2, await Runs.AcceptedAsync(http, league, bob, Runs.Finish("Bob", level, 16f)));
        Assert.Equal(3, await Runs.AcceptedAsync(http, league, me, Runs.Finish("Me", level, 20f)));
        var first = Runs.writer.Text(Runs.Finish("Me", level, 20f));
        Assert.Equal(new[] { ("Ann", Runs.writer.Text(Runs.Finish("Ann", level, 14f))), ("Bob", Runs.writer.Text(Runs.Finish("Bob", level, 16f))), ("Me", first) },
            await Ghosts("0"));

        // Faster than both: the list and the rank move with the very next queries.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, me, Runs.Finish("Me", level, 12f)));
        var better = Runs.writer.Text(Runs.Finish("Me", level, 12f));
        Assert.Equal(new[] { "Me", "Ann", "Bob" }, (await Ghosts("0")).Select(g => g.nick));
        Assert.Equal(better, (await Ghosts("0"))[0].ghost);
        Assert.DoesNotContain(await Ghosts("13"), g => g.ghost == first);
        Assert.Equal(2, await host.store.RankOfTimeAsync(league, level, 14_000, default));
        Assert.Equal(1, await host.store.RankOfTimeAsync(league, level, 12_000, default));

        // A slower run is stored but changes neither.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, me, Runs.Finish("Me", level, 18f)));
        Assert.Equal(better, (await Ghosts("0"))[0].ghost);
        Assert.Equal(3, await host.store.RunsOfAsync(me));
        // Bob passes everyone: he leads, the others step back one place.
        Assert.Equal(1, await Runs.AcceptedAsync(http, league, bob, Runs.Finish("Bob", level, 11f)));
        Assert.Equal(new[] { "Bob", "Me", "Ann" }, (await Ghosts("0")).Select(g => g.nick));
        Assert.Equal(3, await host.store.RankOfTimeAsync(league, level, 14_000, default));
    }
}
