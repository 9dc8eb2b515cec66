/*
 * Puts damaged profile texts into a sound encrypted store and checks that the game can start on
 * them, save and start again. RichProfileText makes the good text once; each case stores a damaged
 * form of it, restarts through Reopen and exercises the model with UseProfile. Readable gives the
 * verdict on the text that decides how many log lines are right. The coins UseProfile adds show
 * whether the save after the first start reached the second.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;
using Prefs.Models;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// A profile whose file is sound but whose text inside is not: edited by hand, or written by a
/// build with a fault. Whatever the text holds, the game starts on it, the screens' questions
/// about the profile answer, it saves and starts again; an unreadable text is said once; the
/// caches and the time tracker's model, stored beside it, are untouched.
/// </summary>
public class ProfileTextFuzzTests(ITestOutputHelper output) : ProfileTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";

    /// <summary>
    /// The order matters: the old instance goes first, and the stores read their files again before
    /// the new instance is asked for, so a start does not rest on values left in memory.
    /// </summary>
    private GamePrefs Reopen()
    {
        if (GamePrefs.hasInstance) EngineObject.DestroyImmediate(GamePrefs.instance!.gameObject);
        EncryptedPlayerPrefs.store.Reload();
        EncryptedCachePrefs.store.Reload();
        return GamePrefs.instance!;
    }

    private string RichProfileText()
    {
        var p = player;
        p.coins = 1234;
        p.experience = 900;
        p.nickname = "Kestrel";
        p.shipsUnlocked = [0, 2, 5];
        p.trailsUnlocked = [0, 1];
        var newbie = p.GetProgress(League.Newbie);
        newbie.lastBlockUnlocked = 2;
        newbie.bonusesGained = [0, 1];
        newbie.levelsProgress[0] = new LevelProgress { index = 0, stars = 3, record = 31.5f, rank = 4, lastUpdateTicks = 5 };
        newbie.levelsProgress[1] = new LevelProgress { index = 1, stars = 2, record = 40.25f, rank = 12 };
        p.GetProgress(League.Master, 0).stars = 1;
        // Must come before the text is read back, as the changes above were made only on the
        // model.
        GamePrefs.instance!.SaveAll();
        return EncryptedPlayerPrefs.GetString(PlayerKey);
    }

    // What the screens and the race ask of the profile on their way in.
    private static void UseProfile(PlayerModel p)
    {
        // The sums only force the reads. A null nickname or id would throw at Length and be
        // tallied as a crash.
        _ = p.coins + p.experience + p.nickname.Length + p.uniqueId.Length;
        _ = p.soundVolume + p.musicVolume + p.cameraZoom + p.controlsSensivity;
        foreach (var league in new[] { League.Newbie, League.Master, League.Expert })
        {
            _ = p.GetTotalProgress(league) + p.GetProgress(league, 0).stars + p.CalcTotalTime(league);
            _ = p.IsWorldBlockUnlocked(league, 1);
            _ = p.CanClaimBlockBonus(league, 0);
        }
        _ = p.shipsUnlocked.Contains(0) || p.trailsUnlocked.Contains(0);
        _ = p.MakeCloudPackage();
        _ = p.IsSkinUnlocked(0) || p.IsTrailUnlocked(0);
        _ = p.GetBonusAmount(BonusType.VideoAds);
        p.coins += 5;
    }

    /// <summary>
    /// Asks the reader itself, on a model that is thrown away. Only a FormatException means
    /// unreadable; another exception goes up to the test and is tallied as a crash.
    /// </summary>
    private static bool Readable(string text)
    {
        try
        {
            StoredTextReader.ReadInto(text, new PlayerModel());
            return true;
        }
        catch (FormatException) { return false; }
    }

    [Fact]
    public void Any_profile_text_starts_saves_and_starts_again_and_an_unreadable_one_is_said_once()
    {
        var good = RichProfileText();
        Assert.True(TryCatchCachePrefs.SetStringAndSave("appconfig", "[ ]"));
        var tracker = EncryptedPlayerPrefs.GetString("Prefs.Models.TimeTrackerModel");
        var damage = new Damage(FuzzRun.seed + 1);
        var tally = new FuzzTally("profile texts");
        var unreadable = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            var (text, kind) = damage.Json(good);
            EncryptedPlayerPrefs.SetString(PlayerKey, text);
            // Put back in each round, so that what an earlier start saved for the tracker does not
            // carry over into this case.
            EncryptedPlayerPrefs.SetString("Prefs.Models.TimeTrackerModel", tracker);
            EncryptedPlayerPrefs.Save();
            log.Clear();
            tally.Tried();
            try
            {
                var prefs = Reopen();
                UseProfile(prefs.player);
                var readable = Readable(text);
                if (!readable) unreadable++;
                var lines = log.entries.Count(e => e.level >= LogLevel.Warning && e.message.Contains(PlayerKey, StringComparison.Ordinal));
                // A text that reads must bring no line naming the profile, at warning level or
                // above; one that does not read must bring exactly one.
                if (lines != (readable ? 0 : 1)) tally.WrongLog(n, kind, $"{lines} log lines name the profile (readable: {readable})");
                if (TryCatchCachePrefs.GetString("appconfig", "") != "[ ]") tally.Loss(n, kind, "the cache");
                var coins = prefs.player.coins;
                prefs.SaveAll();
                var again = Reopen();
                UseProfile(again.player);
                // UseProfile adds 5 at each start. A stored 1234 becomes 1239, which is noted and
                // saved; the second start reads 1239 and makes it 1244, the noted value plus 5.
                if (again.player.coins != coins + 5) tally.Loss(n, kind, "the coins saved after the start");
            }
            catch (Exception e)
            {
                tally.Crash(n, kind, e);
            }
        }
        output.WriteLine($"{unreadable} texts did not read");
        tally.AssertClean(output);
    }
}
