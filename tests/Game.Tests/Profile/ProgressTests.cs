/*
 * Covers what a profile keeps per league and level: stars, best times, unlocked blocks, bonus
 * claims, cached ratings and the wait between sent records. The tests change the model through its
 * methods and read it back. They move the wall clock by hand where eight-hour limits apply, and
 * read the encrypted store where an action is expected to save. Some lookups create the entry they
 * are asked for, so a few tests remove a league first to tell plain reading from creating.
 */
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

public class ProgressTests : ProfileTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";

    /// <summary>
    /// Spreads the stars over the six levels of a block, at most 3 each, from the first level on.
    /// For block 1 these are levels 6 to 11, and 17 stars become 3, 3, 3, 3, 3, 2. Six levels hold
    /// 18 stars, so anything above that would be dropped.
    /// </summary>
    private void FillBlock(League league, int block, int totalStars)
    {
        for (var i = 0; i < 6; i++)
        {
            var stars = Math.Min(3, totalStars);
            totalStars -= stars;
            player.SetProgress(league, block * 6 + i, stars);
        }
    }

    [Fact]
    public void A_block_bonus_needs_eighteen_stars_and_is_claimed_once()
    {
        FillBlock(League.Master, 1, 17);
        Assert.Equal(PlayerModel.BonusClaimState.InProgress, player.CanClaimBlockBonus(League.Master, 1));
        // One more star raises the last level from 2 to 3, which is the whole difference between
        // in progress and available.
        FillBlock(League.Master, 1, 18);
        Assert.Equal(PlayerModel.BonusClaimState.Available, player.CanClaimBlockBonus(League.Master, 1));
        Assert.Equal(PlayerModel.BonusClaimState.InProgress, player.CanClaimBlockBonus(League.Newbie, 1)); // other leagues keep their own stars

        // Setting the stars has already marked the profile, so the mark is cleared to show that
        // the claim sets it again.
        player.saveToCloud = false;
        player.ClaimBlockBonus(League.Master, 1);
        Assert.Equal(PlayerModel.BonusClaimState.Claimed, player.CanClaimBlockBonus(League.Master, 1));
        Assert.True(player.saveToCloud);
        Assert.Contains("\"bonusesGained\":[ \"1\" ]", TryCatchEncryptedPrefs.GetString(PlayerKey, "")); // claiming saves

        // A second claim must not add the block again, so the list still holds a single 1.
        player.ClaimBlockBonus(League.Master, 1);
        Assert.Equal([1], player.GetProgress(League.Master).bonusesGained);
    }

    [Fact]
    public void Unlocking_a_lower_block_keeps_the_highest()
    {
        player.UnlockWorldBlock(League.Newbie, 3);
        // The later, lower unlock is ignored; overwriting 3 with 2 would lock a block the player
        // already has.
        player.UnlockWorldBlock(League.Newbie, 2);
        Assert.Equal(3, player.GetProgress(League.Newbie).lastBlockUnlocked);
        Assert.True(player.IsWorldBlockUnlocked(League.Newbie, 3));
        Assert.False(player.IsWorldBlockUnlocked(League.Newbie, 4));
    }

    [Fact]
    public void Time_totals_count_thirty_minutes_for_each_level_without_a_best_time()
    {
        // Forty levels without a time count 1800 s each, which makes 40 × 1800 = 72,000.
        player.totalLevelsCount = 40;
        // The two totals return the same number but differ in effect: the first leaves the missing
        // league missing, the second adds it. Calling them in the other order would hide that.
        player.leaguesProgress.Remove(League.Expert);
        Assert.Equal(72000f, player.GetTotalTimeValue(League.Expert));
        Assert.False(player.leaguesProgress.ContainsKey(League.Expert)); // only reading
        Assert.Equal(72000f, player.CalcTotalTime(League.Expert));
        Assert.True(player.leaguesProgress.ContainsKey(League.Expert));

        player.GetProgress(League.Expert, 0).record = 42.5f;
        player.GetProgress(League.Expert, 1).record = 0f;      // an entry without a time still counts 1800
        player.GetProgress(League.Expert, 55).record = 10f;    // beyond the league's levels: not counted
        // One level's 1800 gives way to its real 42.5 s, so the total is 70,242.5. A record of 0
        // means no time yet, and index 55 lies past the 40 levels.
        Assert.Equal(72000f - 1800f + 42.5f, player.GetTotalTimeValue(League.Expert));
        Assert.Equal((42.5f, 1800f, 1800f), (player.GetTimeValue(League.Expert, 0), player.GetTimeValue(League.Expert, 1), player.GetTimeValue(League.Newbie, 7)));
    }

    [Fact]
    public void League_stars_take_at_most_one_entry_per_level_in_creation_order()
    {
        // With a level count of 2, the first two entries made are counted, whatever their index:
        // level 5 with 3 stars and level 0 with 2 make 5. Master adds 1, so the sum over the
        // leagues is 6.
        player.totalLevelsCount = 2;
        player.SetProgress(League.Newbie, 5, 3);
        player.SetProgress(League.Newbie, 0, 2);
        player.SetProgress(League.Newbie, 1, 1); // a third entry is past the level count
        player.SetProgress(League.Master, 0, 1);
        Assert.Equal(5, player.GetTotalProgress(League.Newbie));
        Assert.Equal(6, player.GetTotalProgress());
        player.leaguesProgress.Remove(League.Expert);
        Assert.Equal(0, player.GetTotalProgress(League.Expert));
    }

    [Fact]
    public void A_level_sends_its_record_at_most_once_in_eight_hours()
    {
        // Asking is not a plain read: a yes also stores the current time as the level's last
        // update, so the same question is refused right afterwards.
        Assert.True(player.canSendRecord(League.Newbie, 4));
        Assert.False(player.canSendRecord(League.Newbie, 4));
        Assert.True(player.canSendRecord(League.Newbie, 5)); // each level has its own wait
        AdvanceClock(TimeSpan.FromHours(8));
        Assert.False(player.canSendRecord(League.Newbie, 4)); // exactly 8 h is not more than 8 h
        AdvanceClock(TimeSpan.FromTicks(1));
        Assert.True(player.canSendRecord(League.Newbie, 4));
        Assert.Equal(nowTicks, player.GetProgress(League.Newbie, 4).lastUpdateTicks);
    }

    [Fact]
    public void Special_mode_and_the_remote_switch_let_every_finish_send()
    {
        // The overload without arguments takes its league and level from these two members, so
        // they are set before it is called.
        player.lastLeague = (int)League.Master;
        player.lastLevelIndex = 2;
        Assert.True(player.canSendRecord());
        // The first call started this level's wait, so from here on a true result needs a reason
        // other than the clock.
        Assert.False(player.canSendRecord());
        var config = Utils.Configuration.AppConfig.instance;
        config.AddOrSet("forceScores", "1");
        Assert.False(player.canSendRecord()); // a remote table that has not finished loading does not count
        config.Initialize();                   // the address in the test settings answers nothing: defaults stay
        Assert.True(RunFramesUntil(() => config.initialized));
        Assert.False(player.canSendRecord());
        // Initializing leaves the switch set earlier without effect, as the refusal just above
        // shows, so it is set again now that the configuration is ready.
        config.AddOrSet("forceScores", "1");
        Assert.True(player.canSendRecord());
        player.specialMode = true;
        Assert.True(player.canSendRecord(League.Master, 2));
    }

    [Fact]
    public void Cached_ratings_last_until_eight_hours_have_passed()
    {
        var rows = new List<Rating> { new("d1", 1, "Ann", 2, 1), new("d2", 2, "Bo") };
        player.SetRatings(League.Master, rows);
        Assert.Contains("\"name\":\"Ann\"", TryCatchEncryptedPrefs.GetString(PlayerKey, "")); // setting saves
        // Emptying the caller's list must not empty the cache, so the profile has to hold rows of
        // its own.
        rows.Clear();
        Assert.True(player.GetRatings(League.Master, out var cached));
        Assert.Equal(["Ann", "Bo"], cached!.Select(r => r.name));
        cached!.Clear();
        Assert.True(player.GetRatings(League.Master, out cached)); // a copy each time
        Assert.Equal(2, cached!.Count);

        // Stops one tick short of eight hours. If the empty list set below renewed the cache time,
        // the last tick could not make the ratings expire.
        AdvanceClock(TimeSpan.FromHours(8) - TimeSpan.FromTicks(1));
        player.SetRatings(League.Master, new List<Rating>()); // an empty list keeps the cache and its time
        Assert.True(player.GetRatings(League.Master, out _));
        AdvanceClock(TimeSpan.FromTicks(1));
        // At exactly eight hours the ratings are already too old, unlike the record wait, which
        // still refuses at that very moment.
        Assert.False(player.GetRatings(League.Master, out cached));
        Assert.Null(cached);
        Assert.False(player.GetRatings(League.Expert, out _)); // never fetched
    }

    /// <summary>
    /// Skins 0 to 7 and trails 0 to 5 are known, and each is checked by itself. Anything outside,
    /// negative numbers included, falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 7, 5)]
    [InlineData(8, 6, 0, 0)]      // one past the garage shows the defaults
    [InlineData(-1, -3, 0, 0)]
    public void A_rating_row_with_an_unknown_skin_or_trail_shows_the_default(int skin, int trail, int shownSkin, int shownTrail)
    {
        var row = new Rating("d", 3, "Cy", skin, trail);
        Assert.Equal((shownSkin, shownTrail), (row.skinIndex, row.trailIndex));
        // A row read from stored text has to pass the same check as one built by the constructor.
        // The doubled braces are how an interpolated string writes a single one.
        var read = StoredTextReader.Read<Rating>($"{{\"skinIndex\":\"{skin}\", \"trailIndex\":\"{trail}\", \"rank\":\"3\"}}");
        Assert.Equal((shownSkin, shownTrail, 3), (read.skinIndex, read.trailIndex, read.rank));
        Assert.StartsWith("Unknown_", new Rating().name);
        Assert.Equal(-1, new Rating().rank);
    }

    /// <summary>
    /// Holds a label, the change to make, and whether that change must mark the profile for the
    /// cloud. The last played level and league, the nickname and a mere lookup do not mark it.
    /// </summary>
    public static TheoryData<string, Action<PlayerModel>, bool> Changes => new()
    {
        { "skin", p => p.skinIndex = 2, true },
        { "trail", p => p.trailIndex = 1, true },
        { "coins", p => p.coins = 5, true },
        { "experience", p => p.experience = 5, true },
        { "unlock skin", p => p.UnlockSkin(2), true },
        { "unlock trail", p => p.UnlockTrail(2), true },
        { "stars", p => p.SetProgress(League.Newbie, 0, 1), true },
        { "block", p => p.UnlockWorldBlock(League.Newbie, 1), true },
        { "last level", p => p.lastLevelIndex = 4, false },
        { "last league", p => p.lastLeague = 1, false },
        { "nickname", p => p.nickname = "Zed", false },
        { "progress lookup", p => p.GetProgress(League.Expert, 9), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_the_cloud_copy_must_carry_mark_the_profile_and_none_writes_it(string what, Action<PlayerModel> change, bool marks)
    {
        _ = what;
        // The mark is cleared first, so whatever it shows afterwards comes from this one change.
        player.saveToCloud = false;
        var before = TryCatchEncryptedPrefs.GetString(PlayerKey, "");
        change(player);
        Assert.Equal(marks, player.saveToCloud);
        // Marking is not saving: whichever change was made, the stored text stays the same until
        // something writes the profile.
        Assert.Equal(before, TryCatchEncryptedPrefs.GetString(PlayerKey, ""));
    }

    [Fact]
    public void Economy_values_read_back_as_set_while_held_masked()
    {
        // The list takes in zero, a negative number and the largest int, since these are where a
        // masking scheme could fail to give the number back or leave it in plain sight.
        foreach (var v in new[] { 0, 1, -7, 123456, int.MaxValue })
        {
            var m = new MaskedInt(v);
            Assert.Equal(v, m.value);
            Assert.NotEqual(v, m.masked);
        }
        // A default struct never runs the constructor, yet it must still read as 0.
        Assert.Equal(0, default(MaskedInt).value);
        player.lastLevelIndex = 17;
        player.lastLeague = 2;
        Assert.Equal((17, 2), (player.lastLevelIndex, player.lastLeague));
        // With just a level index given, the lookup uses the last league, set to 2 above. The next
        // check finds the entry under Expert, so the lookup also created it there.
        Assert.Equal(17, player.GetProgress(17).index);
        Assert.True(player.leaguesProgress[League.Expert].levelsProgress.ContainsKey(17));
    }
}
