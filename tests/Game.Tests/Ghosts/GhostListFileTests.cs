/*
 * Checks that a ghost list file gives a level the runs recorded on it, in the order they were
 * appended, and an empty list when the file is missing.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Ghosts;

public class GhostListFileTests : GhostTest
{
    /// <summary>
    /// The level is only in the encoded text; Append is not told it, so the selection has to come
    /// from the record.
    /// </summary>
    private static string Run(string nick, int level) =>
        GhostRecorder.Encode(nick, 0, 0, level, 20f, Reason.Finish, [Vector2.One], [Vector2.One], [Vector2.One])!;

    [Fact]
    public void A_level_is_given_the_runs_recorded_on_it_and_a_missing_file_gives_none()
    {
        var path = Path.Combine(dataDir, "rivals.json");
        GhostListFile.Append(path, "Ann", Run("Ann", 0));
        GhostListFile.Append(path, "Bob", Run("Bob", 3));
        GhostListFile.Append(path, "Cy", Run("Cy", 0));
        IReadOnlyList<GhostItem>? got = null;
        new GhostListFile(path).GetGhosts(League.Newbie, 0, 0f, l => got = l);
        Assert.Equal(["Ann", "Cy"], got!.Select(i => i.nick));
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp"));

        // got still holds Ann and Cy from the first call, so finding it empty proves that the
        // callback ran for the missing file too.
        new GhostListFile(Path.Combine(dataDir, "none.json")).GetGhosts(League.Newbie, 0, 0f, l => got = l);
        Assert.Empty(got!);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("GhostListFile -> could not read"));
    }
}
