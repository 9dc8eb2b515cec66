using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>Ghost files that no longer read are kept aside when a new run is written, never written over.</summary>
public class DamagedGhostFilesTests : GhostTest
{
    private static string Run(int level) => GhostRecorder.Encode("Me", 0, 0, level, 20f, Reason.Finish, [Vector2.One], [Vector2.One], [Vector2.One])!;

    [Theory]
    [InlineData("{\"Newbie/0\": \"abc\", \"Newbie/1\": ")]   // cut short
    [InlineData("{\"Newbie/0\": 5}")]                         // a number where a run goes
    [InlineData("[ \"Newbie/0\" ]")]                          // not a table at all
    public void A_new_best_run_keeps_an_unreadable_file_of_own_best_runs_aside(string damaged)
    {
        var path = Path.Combine(dataDir, OwnBestGhosts.FileName);
        File.WriteAllText(path, damaged);
        var own = new OwnBestGhosts(path);
        Assert.Null(own.Get(League.Newbie, 0));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("OwnBestGhosts ->"));

        Assert.True(own.Save(League.Newbie, 2, Run(2)));
        var kept = Assert.Single(Directory.GetFiles(dataDir, OwnBestGhosts.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.NotNull(new OwnBestGhosts(path).Get(League.Newbie, 2));

        // The next best run writes over the file it made itself, as always.
        Assert.True(own.Save(League.Newbie, 3, Run(3)));
        Assert.Single(Directory.GetFiles(dataDir, OwnBestGhosts.FileName + ".damaged-*"));
    }

    [Fact]
    public void Adding_a_run_to_an_unreadable_ghost_list_keeps_the_list_aside()
    {
        var path = Path.Combine(dataDir, "rivals.json");
        File.WriteAllText(path, "[ {\"nick\": \"Ann\", \"ghost\": ");
        GhostListFile.Append(path, "Bob", Run(0));
        var kept = Assert.Single(Directory.GetFiles(dataDir, "rivals.json.damaged-*"));
        Assert.Equal("[ {\"nick\": \"Ann\", \"ghost\": ", File.ReadAllText(kept));
        Assert.Equal(["Bob"], GhostListFile.Load(path).Select(i => i.nick));
    }
}
