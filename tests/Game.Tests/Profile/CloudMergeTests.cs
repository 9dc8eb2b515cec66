/*
 * Merges a cloud save, passed as stored text, into the local player profile and checks the result
 * member by member. Each test prepares local values, builds a package and hands it to the merge.
 * Coins, experience and stars take the larger value, records and ranks have rules of their own,
 * and settings are taken from the cloud. Text that cannot be read as a package must leave the
 * profile alone and still call the finish callback, or a caller waiting for it would hang.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

/// <summary>The cloud package merged into the local profile: mostly the better of the two values.</summary>
public class CloudMergeTests : ProfileTest
{
    /// <summary>
    /// Experience is capped at the last threshold, so the table ends far above the 1200 used below;
    /// a lower end would cut the expected values.
    /// </summary>
    public CloudMergeTests() => UseProgression([0, 200, 450, 100_000]);

    private static CloudSavePackage Package(Action<CloudSavePackage>? edit = null)
    {
        var p = new CloudSavePackage { shipsUnlocked = [0], trailsUnlocked = [0], soundVolume = 1, musicVolume = 1 };
        // The edit runs last, so a test can override any of the starting values above.
        edit?.Invoke(p);
        return p;
    }

    private void Merge(CloudSavePackage package)
    {
        // Counters rather than flags, so that a callback raised twice fails as surely as one not
        // raised at all.
        var finished = 0;
        var loaded = 0;
        player.onLoadFromCloud += () => loaded++;
        player.MergeFromCloud(StoredTextWriter.Write(package), () => finished++);
        Assert.Equal((1, 1), (loaded, finished));
    }

    [Theory]
    [InlineData(500, 300, 500)]
    [InlineData(300, 500, 500)]
    public void Coins_take_the_larger_balance(int local, int cloud, int expected)
    {
        player.coins = local;
        var raised = new List<int>();
        // Subscribing after the local balance is set keeps that assignment out of the list. The
        // merge must then raise the event exactly once, even when the local 500 beats the cloud's
        // 300 and the balance stays the same.
        player.onCoinsChanged += raised.Add;
        Merge(Package(p => p.coins = cloud));
        Assert.Equal(expected, player.coins);
        Assert.Equal([expected], raised);
    }

    [Theory]
    [InlineData(1200, 800, 1200)]
    [InlineData(800, 1200, 1200)]
    public void Experience_takes_the_larger(int local, int cloud, int expected)
    {
        player.experience = local;
        Merge(Package(p => p.exp = cloud));
        Assert.Equal(expected, player.experience);
    }

    [Fact]
    public void Levels_keep_the_better_record_and_rank_and_the_most_stars_and_cloud_only_entries_come_whole()
    {
        var p = player;
        p.shipsUnlocked = [0, 3];
        var newbie = p.GetProgress(League.Newbie);
        newbie.lastBlockUnlocked = 3;
        newbie.bonusesGained = [1];
        newbie.levelsProgress[0] = new LevelProgress { index = 0, record = 30f, rank = 9, stars = 3 };
        newbie.levelsProgress[1] = new LevelProgress { index = 1, record = 40f, rank = 4, stars = 1 };
        newbie.levelsProgress[2] = new LevelProgress { index = 2, record = 0f, rank = 0, stars = 0 }; // an entry made by a lookup, never raced
        // With no local Expert entry, the cloud's entry has nothing to be compared with and must
        // be taken over complete.
        p.leaguesProgress.Remove(League.Expert);
        var cloudExpert = new LeagueProgress { lastBlockUnlocked = 1, levelsProgress = { [5] = new LevelProgress { index = 5, record = 12f, rank = 2, stars = 2 } } };

        Merge(Package(c =>
        {
            c.shipsUnlocked = [0, 2];
            c.leaguesProgress[League.Newbie] = new LeagueProgress
            {
                lastBlockUnlocked = 1,
                bonusesGained = [0, 1],
                levelsProgress =
                {
                    [0] = new LevelProgress { index = 0, record = 25f, rank = 5, stars = 2 },
                    [1] = new LevelProgress { index = 1, record = 35f, rank = -1, stars = 2 }, // no server rank: stars only
                    [2] = new LevelProgress { index = 2, record = 28f, rank = 7, stars = 1 },
                    [7] = new LevelProgress { index = 7, record = 50f, rank = 11, stars = 1 },
                },
            };
            c.leaguesProgress[League.Expert] = cloudExpert;
        }));

        // Local items keep their places and the missing ones follow: 0 is already there, so just 2
        // is added after 3.
        Assert.Equal([0, 3, 2], p.shipsUnlocked);
        var merged = p.GetProgress(League.Newbie);
        Assert.Equal(1, merged.lastBlockUnlocked); // a lower cloud block replaces the local one
        Assert.Equal([1, 0], merged.bonusesGained);
        // Each member is decided by itself: the shorter time 25 and the lower rank 5 come from the
        // cloud, while the 3 stars stay from the local entry.
        Assert.Equal((25f, 5, 3), (merged.levelsProgress[0].record, merged.levelsProgress[0].rank, merged.levelsProgress[0].stars));
        // The cloud's 35 is the shorter time, but its rank of -1 keeps both record and rank from
        // being taken, so 40 and 4 stay. Stars do not depend on the rank and rise from 1 to 2.
        Assert.Equal((40f, 4, 2), (merged.levelsProgress[1].record, merged.levelsProgress[1].rank, merged.levelsProgress[1].stars));
        // A level without a time yet takes the cloud's time rather than keeping "none".
        Assert.Equal((28f, 0, 1), (merged.levelsProgress[2].record, merged.levelsProgress[2].rank, merged.levelsProgress[2].stars));
        Assert.Equal((50f, 11, 1), (merged.levelsProgress[7].record, merged.levelsProgress[7].rank, merged.levelsProgress[7].stars));
        // Comparing the written text covers all stored members at once, including the nested
        // level.
        Assert.Equal(StoredTextWriter.Write(cloudExpert), StoredTextWriter.Write(p.leaguesProgress[League.Expert]));
    }

    [Fact]
    public void Settings_garage_and_id_come_from_the_cloud_and_the_merged_profile_is_saved_and_marked()
    {
        var p = player;
        Merge(Package(c =>
        {
            c.controlsSensivity = 0.3f; c.cameraZoom = 0.9f; c.soundVolume = 0.2f; c.musicVolume = 0.4f;
            c.skinIndex = 2; c.trailIndex = 1; c.uniqueId = "device-a";
            c.showDeathZoneTutorial = false; c.showCheckpointTutorial = true;
        }));
        Assert.Equal((0.3f, 0.9f, 0.2f, 0.4f), (p.controlsSensivity, p.cameraZoom, p.soundVolume, p.musicVolume));
        Assert.Equal((2, 1, "device-a"), (p.skinIndex, p.trailIndex, p.storedUniqueId));
        Assert.False(p.showDeathZoneTutorial);
        Assert.True(p.saveToCloud);
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Loading from CloudSave finished with success.");
        // Reading the store rather than the model proves that the merge saved the profile itself,
        // with no separate save call.
        Assert.Contains("\"m_uniqueId\":\"device-a\"", TryCatchEncryptedPrefs.GetString("Prefs.Models.PlayerModel", ""));
    }

    /// <summary>
    /// The third text is well-formed but names another class, so being readable is not enough: it
    /// has to be a cloud package. All four inputs must end in the same logged error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"coins\":\"9\", \"__class\":\"Prefs.Models.PlayerModel\"}")]
    [InlineData("not json")]
    public void Text_that_is_not_a_package_changes_nothing_and_still_finishes(string? text)
    {
        player.coins = 10;
        // The snapshot is taken after the coins are set, so it would show the 9 coins of the third
        // text if they leaked in.
        var before = StoredTextWriter.Write(player);
        var finished = false;
        player.MergeFromCloud(text, () => finished = true);
        Assert.True(finished);
        Assert.Equal(before, StoredTextWriter.Write(player));
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "Could not read from CloudSave. No data available.");
    }

    [Fact]
    public void Merge_appends_only_missing_items_in_the_added_order()
    {
        var list = new List<int> { 0, 3 };
        // 2 is appended, 0 is already present, 5 is appended, and the second 2 is skipped because
        // the first one is in the list by then.
        PlayerModel.Merge(ref list, [2, 0, 5, 2]);
        Assert.Equal([0, 3, 2, 5], list);
    }
}
