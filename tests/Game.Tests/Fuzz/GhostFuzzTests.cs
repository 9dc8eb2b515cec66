/*
 * Feeds damaged ghost data to three readers: the parser of a single record text, the ghost list
 * file and the file of own best runs. Each test builds sound data once with Record and Seal, then
 * for each case damages it, clears the log, runs the reader and reports throws, losses and surplus
 * error lines to a FuzzTally. A fault does not stop the loop; AssertClean fails the test at the
 * end. Clearing the log in each round ties the counted lines to that case.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Ghosts;
using Xunit.Abstractions;
using Reason = OrvanKite.Game.Ghosts.GhostRecorder.Reason;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Damaged ghosts: record texts damaged at every layer (the text, the cipher, the compressed
/// stream, the record itself), the ghost list file, and the file of the player's own best runs.
/// Nothing throws; a record either decodes whole or is refused in one line; a damaged file of
/// own best runs is kept aside, not written over.
/// </summary>
public class GhostFuzzTests(ITestOutputHelper output) : GhostTest
{
    /// <summary>
    /// Forty points from (0, 0) to (19.5, 78). Record passes this array for all three lists, so
    /// they start out equally long.
    /// </summary>
    private static readonly Vector2[] s_path = Enumerable.Range(0, 40).Select(i => new Vector2(i * 0.5f, i * 2f)).ToArray();

    private static byte[] Record(string nick, int level) =>
        GhostRecord.Write(nick, 1, 2, level, 21.5f, Reason.Finish, s_path, s_path, s_path);

    /// <summary>
    /// The order of the layers matters: compressed first, then encrypted, then Base64. The first
    /// test damages the data between these same steps.
    /// </summary>
    private static string Seal(byte[] record) => GhostRecorder.Base64Encode(GhostRecorder.Encrypt(GhostRecorder.Compress(record)));

    private int Errors(string prefix) => log.Messages(LogLevel.Error).Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_damaged_record_decodes_whole_or_is_refused_in_one_line()
    {
        // The output of each layer is kept, so damage can go in at any of them and only the layers
        // outside it are applied again.
        var record = Record("Ann", 3);
        var compressed = GhostRecorder.Compress(record);
        var sealedBytes = GhostRecorder.Encrypt(compressed);
        var text = GhostRecorder.Base64Encode(sealedBytes);
        // Each test adds its own offset to the seed, so they do not all run through the same
        // sequence of draws.
        var damage = new Damage(FuzzRun.seed + 6);
        var tally = new FuzzTally("ghost records");
        var decoded = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            string damagedText, kind;
            switch (damage.rng.Next(4))
            {
                // Latin-1 turns each byte into one character, so a damaged byte above 127 stays
                // what it is; ASCII decoding would make them all question marks.
                case 0:
                    (var t, kind) = damage.Bytes(Encoding.ASCII.GetBytes(text));
                    (damagedText, kind) = (Encoding.Latin1.GetString(t), "text: " + kind);
                    break;
                // The Base64 around the damage is sound, so the case is not already refused at
                // that layer.
                case 1:
                    (var c, kind) = damage.Bytes(sealedBytes);
                    (damagedText, kind) = (GhostRecorder.Base64Encode(c), "cipher: " + kind);
                    break;
                case 2:
                    (var z, kind) = damage.Bytes(compressed);
                    (damagedText, kind) = (GhostRecorder.Base64Encode(GhostRecorder.Encrypt(z)), "compressed: " + kind);
                    break;
                // All the outer layers are made anew around the damaged record, so the damage lies
                // in its own fields and not in the wrapping.
                default:
                    (var r, kind) = damage.Bytes(record);
                    (damagedText, kind) = (Seal(r), "record: " + kind);
                    break;
            }
            log.Clear();
            tally.Tried();
            try
            {
                var ghost = GhostRecorder.TryParse(damagedText);
                var errors = log.Messages(LogLevel.Error).Count;
                // A refusal may log one line or none; only more than one counts as a fault.
                if (ghost is null)
                {
                    if (errors > 1) tally.WrongLog(n, kind, $"refused in {errors} lines");
                    continue;
                }
                decoded++;
                if (errors != 0) tally.WrongLog(n, kind, $"decoded with {errors} error lines");
                if (ghost.m_positions.Count != ghost.sampleCount || ghost.m_velocity.Count != ghost.sampleCount)
                    tally.Loss(n, kind, "the samples' alignment (lists of different lengths)");
                // Read only to see whether it throws; the value is not used.
                _ = ghost.lastPos;
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        output.WriteLine($"{decoded} damaged records still decoded");
        tally.AssertClean(output);
    }

    [Fact]
    public void A_damaged_ghost_list_file_gives_the_runs_it_still_holds_or_none_in_one_line()
    {
        var file = Path.Combine(dataDir, "rivals.json");
        var items = new List<GhostItem>();
        // Ann and Cy are at level 0, Bob and Dee are not, so a reader that mixes up levels can be
        // caught when asked for level 0.
        foreach (var (nick, level) in new[] { ("Ann", 0), ("Bob", 3), ("Cy", 0), ("Dee", 1) })
            items.Add(new GhostItem { nick = nick, ghost = Seal(Record(nick, level)) });
        var good = JsonSerializer.Serialize(items);
        var damage = new Damage(FuzzRun.seed + 7);
        var tally = new FuzzTally("ghost list files");

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            var (text, kind) = damage.Json(good);
            File.WriteAllText(file, text);
            log.Clear();
            tally.Tried();
            try
            {
                // Stays null unless the callback runs before GetGhosts returns, so a missing or
                // late answer is tallied as a hang.
                IReadOnlyList<GhostItem>? got = null;
                var list = new GhostListFile(file);
                list.GetGhosts(League.Newbie, 0, 20f, l => got = l);
                // A second question to the same object, so that a complaint repeated for each
                // question shows in the line count below. Its answer is not checked.
                list.GetGhosts(League.Newbie, 3, 20f, l => { });
                if (got is null) { tally.Hang(n, kind, "no answer"); continue; }
                // A run that does not decode is tallied too: its level is then null, which also
                // differs from 0.
                foreach (var item in got)
                    if (GhostRecorder.TryParse(item.ghost)?.level != 0) tally.Loss(n, kind, "a run of another level given for level 0");
                if (Errors("GhostListFile") > 1) tally.WrongLog(n, kind, $"{Errors("GhostListFile")} lines for one file");
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        tally.AssertClean(output);
    }

    [Fact]
    public void A_damaged_file_of_own_best_runs_is_said_once_and_kept_aside_at_the_next_best()
    {
        var path = Path.Combine(dataDir, OwnBestGhosts.FileName);
        var own = new OwnBestGhosts(path);
        Assert.True(own.Save(League.Newbie, 0, Seal(Record("Me", 0))));
        Assert.True(own.Save(League.Newbie, 1, Seal(Record("Me", 1))));
        Assert.True(own.Save(League.Master, 4, Seal(Record("Me", 4))));
        var good = File.ReadAllText(path);
        var damage = new Damage(FuzzRun.seed + 8);
        var tally = new FuzzTally("own best files");

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            // Files kept aside in an earlier round would upset the check below for exactly one.
            foreach (var f in Directory.GetFiles(dataDir, OwnBestGhosts.FileName + ".damaged-*")) File.Delete(f);
            var (text, kind) = damage.Json(good);
            File.WriteAllText(path, text);
            log.Clear();
            tally.Tried();
            try
            {
                var runs = new OwnBestGhosts(path);
                // True when at least one of the three saved runs comes back; the questions stop at
                // the first that does.
                var readable = runs.Get(League.Newbie, 1) is not null || runs.Get(League.Master, 4) is not null || runs.Get(League.Newbie, 0) is not null;
                _ = runs.Get(League.Expert, 9);
                // Counted after the questions but before Save, so lines logged while saving are
                // not held against the reading.
                var lines = Errors("OwnBestGhosts");
                var refused = lines > 0;
                if (lines > 1) tally.WrongLog(n, kind, $"{lines} lines for one file");
                if (!runs.Save(League.Newbie, 2, Seal(Record("Me", 2)))) tally.Loss(n, kind, "the new best run (not written)");
                // Asked of a new object, so the answer cannot come from what the saving object
                // holds in its own fields.
                if (new OwnBestGhosts(path).Get(League.Newbie, 2) is null) tally.Loss(n, kind, "the new best run (not read back)");
                // A copy is demanded only when the file was complained of and none of its runs
                // came back. Then there must be exactly one, holding the damaged text.
                if (refused && !readable)
                {
                    var kept = Directory.GetFiles(dataDir, OwnBestGhosts.FileName + ".damaged-*");
                    if (kept.Length != 1 || File.ReadAllText(kept[0]) != text) tally.Loss(n, kind, "the damaged file's other runs (written over)");
                }
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        tally.AssertClean(output);
    }
}
