/*
 * Signs in once, saves a local profile, then for each case writes a damaged slot file where the
 * cloud manager reads it and loads it through the player's model. The local file and the GamePrefs
 * instance are renewed before each case, so a merge cannot carry over into the next one. The log
 * tells whether the slot was merged: a merged slot is judged by Worse, a refused one by comparing
 * the profile and its file with their state before the load.
 */
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;
using Prefs.Models;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Damaged cloud slots, read back after signing in: the slot file, its enciphered content, or the
/// package inside. The load always finishes; a slot that cannot be merged is said once and leaves
/// the local profile exactly as it was; a slot that is merged never makes the profile worse.
/// </summary>
public class CloudSlotFuzzTests : ProfileTest
{
    /// <summary>
    /// The settings file and the enciphering in the test share this value; if they differed, no
    /// slot could be deciphered and the deeper layers would go untested.
    /// </summary>
    private const string Password = "t3stpassw";
    private readonly ITestOutputHelper m_output;

    public CloudSlotFuzzTests(ITestOutputHelper output)
    {
        m_output = output;
        // The settings are written and reloaded in the constructor so that they are in force
        // before the test signs in. In this raw string a single brace is plain JSON and a double
        // one inserts a value.
        File.WriteAllText(GameSettings.path, $$"""{ "storeCryptoKey": "{{TestCryptoKey}}", "cloudSavePassword": "{{Password}}", "serverUrl": "http://127.0.0.1:1" }""");
        GameSettings.Reload();
    }

    private PlayCloudDataManager manager => PlayCloudDataManager.instance!;
    private string slotFile => Path.Combine(dataDir, PlayGamesPlatform.SavesFolder, PlayCloudDataManager.SlotName + ".slot");

    private void SignIn()
    {
        _ = player;
        // Null means that no answer has come yet, so the wait ends on either answer.
        bool? signedIn = null;
        PlayGamesPlatform.Activate().Authenticate(ok => signedIn = ok);
        Assert.True(RunFramesUntil(() => signedIn is not null));
        // One frame passes first, giving work that follows the sign-in a chance to start;
        // otherwise isProcessing could read false merely because nothing had begun.
        engine.RunFrames(1);
        Assert.True(RunFramesUntil(() => !manager.isProcessing));
    }

    /// <summary>
    /// The values are better than the local ones in some places and worse in others, so a merge has
    /// to choose field by field. Coins are 500 against 300, but experience is 700 against 900. On
    /// level 0 the record of 29 beats 31.5, while the 2 stars lose to 3. Ship 2 and level 3 exist
    /// only here, ship 5 and level 1 only locally.
    /// </summary>
    private static CloudSavePackage CloudProfile() => new()
    {
        controlsSensivity = 0.3f, cameraZoom = 0.9f, soundVolume = 0.2f, musicVolume = 0.4f,
        coins = 500, exp = 700, skinIndex = 2, trailIndex = 1, uniqueId = "device-b",
        shipsUnlocked = [0, 2], trailsUnlocked = [0, 1],
        leaguesProgress = new Dictionary<League, LeagueProgress>
        {
            [League.Newbie] = new()
            {
                lastBlockUnlocked = 1, bonusesGained = [0],
                levelsProgress = new Dictionary<int, LevelProgress>
                {
                    [0] = new() { index = 0, stars = 2, record = 29f, rank = 3 },
                    [3] = new() { index = 3, stars = 1, record = 50f, rank = -1 },
                },
            },
        },
    };

    private void SetUpLocal()
    {
        var p = player;
        p.coins = 300;
        p.experience = 900;
        p.shipsUnlocked = [0, 5];
        p.trailsUnlocked = [0];
        var newbie = p.GetProgress(League.Newbie);
        newbie.lastBlockUnlocked = 2;
        newbie.levelsProgress[0] = new LevelProgress { index = 0, stars = 3, record = 31.5f, rank = 4 };
        newbie.levelsProgress[1] = new LevelProgress { index = 1, stars = 2, record = 40.25f, rank = 12 };
        // Saving here matters: the test takes the file's bytes next as the state to restore for
        // each case.
        GamePrefs.instance!.SaveAll();
    }

    /// <summary>
    /// The order counts. The old instance goes first, the store is read again from disk, and only
    /// then is a new instance asked for, so it starts from the restored file and not from what the
    /// last case left in memory.
    /// </summary>
    private GamePrefs Reopen()
    {
        if (GamePrefs.hasInstance) EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        EncryptedPlayerPrefs.store.Reload();
        return GamePrefs.instance!;
    }

    // What a merge may never do to the local profile, whatever the slot held.
    private static string? Worse(PlayerModel before, PlayerModel after)
    {
        // Gains are allowed and only losses are named; null means that nothing got worse.
        if (after.coins < before.coins || after.experience < before.experience) return "coins or experience";
        if (!before.shipsUnlocked.TrueForAll(after.shipsUnlocked.Contains) || !before.trailsUnlocked.TrueForAll(after.trailsUnlocked.Contains)) return "an unlocked ship or trail";
        foreach (var (league, progress) in before.leaguesProgress)
        foreach (var (index, level) in progress.levelsProgress)
        {
            var now = after.GetProgress(league, index);
            if (now.stars < level.stars) return $"stars of {league} {index}";
            // A smaller record is better, and only a positive one counts as set. From 31.5, a
            // change to 29 passes, while 0, 35 or NaN is reported as a loss.
            if (level.record > 0 && !(now.record > 0 && now.record <= level.record)) return $"the record of {league} {index} ({now.record})";
        }
        if (!float.IsFinite(after.soundVolume) || !float.IsFinite(after.cameraZoom)) return "a setting";
        return null;
    }

    [Fact]
    public void A_damaged_cloud_slot_is_said_once_and_never_costs_the_local_profile()
    {
        SignIn();
        SetUpLocal();
        var localFile = File.ReadAllBytes(secureFile);
        var localText = StoredTextWriter.Write(player);
        // Reading the text back gives a separate object, so later changes to the live profile
        // cannot alter the state compared against.
        var before = StoredTextReader.Read<PlayerModel>(localText);
        var package = StoredTextWriter.Write(CloudProfile());
        var damage = new Damage(FuzzRun.seed + 2);
        var tally = new FuzzTally("cloud slots");
        var merged = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            // The file has to be restored before Reopen, which reads it.
            File.WriteAllBytes(secureFile, localFile);
            var prefs = Reopen();
            string kind;
            byte[] slot;
            // Each choice damages one layer and wraps it in sound outer ones. A damaged package is
            // enciphered afresh with the right password, so it gets past the slot and cipher
            // layers and tests the reading and merging itself.
            switch (damage.rng.Next(3))
            {
                case 0:
                {
                    var good = SlotFile.Write(new SlotVersion(Encoding.UTF8.GetBytes(CloudSaveCipher.Encipher(package, Password)), 1000));
                    (slot, kind) = damage.Bytes(good);
                    kind = "slot file: " + kind;
                    break;
                }
                case 1:
                {
                    var (content, k) = damage.Bytes(Encoding.UTF8.GetBytes(CloudSaveCipher.Encipher(package, Password)));
                    slot = SlotFile.Write(new SlotVersion(content, 1000));
                    kind = "enciphered content: " + k;
                    break;
                }
                default:
                {
                    var (text, k) = damage.Json(package);
                    slot = SlotFile.Write(new SlotVersion(Encoding.UTF8.GetBytes(CloudSaveCipher.Encipher(text, Password)), 1000));
                    kind = "package: " + k;
                    break;
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(slotFile)!);
            File.WriteAllBytes(slotFile, slot);
            // Cleared after the setup, so that the counts below hold lines from this load and not
            // from reopening the profile.
            log.Clear();
            tally.Tried();
            try
            {
                var finished = false;
                prefs.player.LoadFromCloud(() => finished = true);
                if (!RunFramesUntil(() => finished, 5)) { tally.Hang(n, kind, "the load never finished"); continue; }
                // This message is the test's only sign of a merge. If its wording changes in the
                // game, merged slots will be treated as refused and reported for lacking an error.
                var applied = log.Contains("Loading from CloudSave finished with success.");
                var errors = log.Messages(LogLevel.Error).Count;
                var warnings = log.Messages(LogLevel.Warning).Count;
                if (applied)
                {
                    merged++;
                    if (errors + warnings != 0) tally.WrongLog(n, kind, $"merged with {errors} errors and {warnings} warnings");
                    if (Worse(before, prefs.player) is { } what) tally.Loss(n, kind, what);
                }
                else
                {
                    // One error says the slot was not merged; at most one warning below it says why.
                    if (errors != 1 || warnings > 1) tally.WrongLog(n, kind, $"{errors} errors and {warnings} warnings: " + string.Join(" | ", log.entries.Where(e => e.level >= LogLevel.Warning).Select(e => e.message)));
                    // Comparing the stored text covers every field that is written, without a list
                    // to maintain here. The file is checked separately, since a save could touch
                    // it while the profile in memory stays the same.
                    if (StoredTextWriter.Write(prefs.player) != localText) tally.Loss(n, kind, "the local profile (changed by a slot that was not merged)");
                    if (!File.ReadAllBytes(secureFile).AsSpan().SequenceEqual(localFile)) tally.Loss(n, kind, "the local profile's file (written by a slot that was not merged)");
                }
                // The mirror writes the slot again at the end of a marked frame; let it land before the next case.
                engine.RunFrames(1);
                RunFramesUntil(() => !manager.isProcessing, 5);
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        // The number is printed and not asserted, because it depends on the seed and the number of
        // cases.
        m_output.WriteLine($"{merged} damaged slots were still merged");
        tally.AssertClean(m_output);
    }
}
