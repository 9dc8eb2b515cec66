/*
 * Starts a server on an empty folder with Ranking:seedRivals naming a JSON file, checks the seeded
 * runs through the store and the rank list, then starts a second server on the same folder to
 * check that nothing is added.
 */
using System.Text.Json;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

public sealed class RivalSeedTests
{
    /// <summary>
    /// Slowpoke's time is a JSON number and Ace's a string, so both forms must load; Master's
    /// record makes the third run.
    /// </summary>
    private const string Rivals = """
        {"leagues":{"Newbie":{"levels":{"0":{"records":[
          {"nick":"Slowpoke","time":30.5,"ghost":"AAAA"},{"nick":"Ace","time":"12.25","ghost":"BBBB"},{"nick":"NoGhost","time":5}]}}},
         "Master":{"levels":{"3":{"records":[{"nick":"Ace","time":20,"ghost":"CCCC"}]}}}}}
        """;

    [Fact]
    public async Task A_fresh_server_is_filled_with_the_rivals_once_and_ranks_them()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.path, "ghosts.json");
        await File.WriteAllTextAsync(file, Rivals);
        var extra = new Dictionary<string, string?> { ["Ranking:seedRivals"] = file };
        // Disposes the first server before the second one opens the same folder.
        await using (var first = await ServerHost.StartAsync(dir.path, extra: extra))
        {
            Assert.Equal(3, await first.store.CountRunsAsync(default)); // the run without a record is left out
            // Ace's 12.25 s must come before Slowpoke's 30.5 s.
            var list = JsonDocument.Parse(await first.http.GetStringAsync("/api/globalranklist?lg=0")).RootElement;
            Assert.Equal(["Ace", "Slowpoke"], list.EnumerateArray().Select(r => r.GetProperty("nick").GetString()));
            Assert.Equal(RivalSeed.IdPrefix + "Ace", list[0].GetProperty("userId").GetString());
        }
        await using var second = await ServerHost.StartAsync(dir.path, extra: extra);
        Assert.Equal(3, await second.store.CountRunsAsync(default)); // a store with runs is not seeded again
    }
}
