/*
 * Checks how experience turns into levels, and what levels in turn decide: which leagues are open
 * and how much a bonus pays. Most tests first replace the progression table with round thresholds,
 * so that an experience of index times 100 lands exactly on a level index. That must happen before
 * the player is first used. Level indices count from 0 while player levels count from 1, and
 * experience never passes the top threshold.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

public class PlayerLevelTests : ProfileTest
{
    [Fact]
    public void Without_shipped_data_the_table_grows_by_a_quarter_rounded_half_to_even()
    {
        // Each step after 200 is 1.25 times the rounded one before it: 250 gives 312.5, rounded to
        // the even 312, and 390 gives 487.5, rounded to the even 488. Rounding halves upwards
        // would already give 313 at the fourth entry.
        Assert.Equal(
            [0, 200, 250, 312, 390, 488, 610, 762, 952, 1190, 1488, 1860, 2325, 2906, 3632, 4540, 5675, 7094, 8868, 11085, 13856],
            Progression.instance.experienceTable);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "No instance of Progression found, using default values");
    }

    /// <summary>
    /// Progress is the share of the way between two thresholds: 325 gives (325 - 200) / (450 - 200)
    /// = 0.5. Negative experience stays on index 0 but is not clamped, so -5 gives -5 / 200 =
    /// -0.025.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(100, 0, 1, 0.5f)]
    [InlineData(199, 0, 1, 0.995f)]
    [InlineData(200, 1, 2, 0f)]
    [InlineData(325, 1, 2, 0.5f)]
    [InlineData(449, 1, 2, 249f / 250f)]
    [InlineData(450, 2, 2, 1f)]        // the top level: next is itself, the bar is full
    [InlineData(10000, 2, 2, 1f)]
    [InlineData(-5, 0, 1, -0.025f)]
    public void Levels_count_the_thresholds_reached(int exp, int index, int nextIndex, float progress)
    {
        UseProgression([0, 200, 450]);
        Assert.Equal(index, player.GetLevelIndex(exp));
        Assert.Equal(nextIndex, player.GetNextLevelIndex(exp));
        Assert.Equal(progress, player.GetLevelProgress(exp), 5);
    }

    /// <summary>
    /// The pairs sit on both sides of a threshold: 13855 is one short of the last entry and 13856
    /// reaches it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(249, 1)]
    [InlineData(250, 2)]
    [InlineData(13855, 19)]
    [InlineData(13856, 20)]
    public void The_default_table_gives_levels_too(int exp, int index) => Assert.Equal(index, player.GetLevelIndex(exp));

    [Fact]
    public void Experience_is_capped_at_the_top_threshold_and_the_top_level_is_its_own_next()
    {
        UseProgression([0, 200, 450]);
        player.experience = 99999;
        Assert.Equal(450, player.experience);
        // Player levels are the index plus one, so the top index 2 shows as level 3, and there is
        // no level 4 to name as next.
        Assert.Equal((3, 3), (player.playerLevel, player.nextPlayerLevel));
        player.experience = 201;
        Assert.Equal((2, 3), (player.playerLevel, player.nextPlayerLevel));
    }

    [Theory]
    [InlineData(League.Newbie, 0, true)]   // no unlock entry: always open
    [InlineData(League.Master, 2, false)]
    [InlineData(League.Master, 3, true)]
    [InlineData(League.Expert, 5, false)]  // the first entry counts, not the later, easier one
    [InlineData(League.Expert, 6, true)]
    public void A_league_opens_at_the_level_index_its_first_entry_names(League league, int levelIndex, bool open)
    {
        UseProgression(Enumerable.Range(0, 10).Select(i => i * 100),
            new LeagueUnlock { targetLeague = League.Master, requiredLevel = 3 },
            new LeagueUnlock { targetLeague = League.Expert, requiredLevel = 6 },
            new LeagueUnlock { targetLeague = League.Expert, requiredLevel = 1 });
        // Thresholds are 100 apart, so this puts the player exactly on the wanted index; the
        // required levels in the entries are compared with that index and not with the player
        // level.
        player.experience = levelIndex * 100;
        Assert.Equal(open, player.IsLeagueUnocked(league));
        // Reaching the player level an entry names is what points the world selector at the next league.
        Assert.Equal(levelIndex is 3 or 6, Progression.instance.OpensLeague(player.playerLevel));
    }

    /// <summary>
    /// The amount is 50 × (1 + index / 3) with whole division, held at 500. Index 8 gives 50 × 3 =
    /// 150, index 27 gives 50 × 10 = 500, and index 30 would give 550 but stays at 500.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    [InlineData(5, 100)]
    [InlineData(6, 150)]
    [InlineData(8, 150)]
    [InlineData(26, 450)]
    [InlineData(27, 500)]
    [InlineData(30, 500)]
    public void A_video_pays_fifty_more_every_three_levels_up_to_five_hundred(int levelIndex, int coins)
    {
        UseProgression(Enumerable.Range(0, 40).Select(i => i * 100));
        player.experience = levelIndex * 100;
        Assert.Equal(coins, player.GetBonusAmount(BonusType.VideoAds));
        // The other bonus type pays the same 75 at all the levels tried here.
        Assert.Equal(75, player.GetBonusAmount(BonusType.Instagram));
    }

    [Fact]
    public void The_video_bonus_never_leaves_fifty_to_five_hundred_over_indices_0_to_30()
    {
        // Forty thresholds keep index 30 below the top; with a shorter table the experience cap
        // would hold the level back and the later steps would test nothing new.
        UseProgression(Enumerable.Range(0, 40).Select(i => i * 100));
        var previous = 0;
        for (var i = 0; i <= 30; i++)
        {
            player.experience = i * 100;
            var amount = player.GetBonusAmount(BonusType.VideoAds);
            Assert.InRange(amount, 50, 500);
            Assert.True(amount >= previous);
            Assert.Equal(0, amount % 50);
            previous = amount;
        }
    }

    /// <summary>
    /// At index 4 a video pays 100, so two of them pay 200. A count of 0 pays nothing, yet the
    /// coins event is still raised once with the unchanged balance of 10.
    /// </summary>
    [Theory]
    [InlineData(BonusType.Instagram, 1, 0, 75)]
    [InlineData(BonusType.VideoAds, 2, 4, 200)]
    [InlineData(BonusType.VideoAds, 0, 4, 0)]
    public void Applying_a_bonus_adds_and_returns_count_times_its_amount(BonusType type, int count, int levelIndex, int paid)
    {
        UseProgression(Enumerable.Range(0, 10).Select(i => i * 100));
        player.experience = levelIndex * 100;
        player.coins = 10;
        var seen = new List<int>();
        player.onCoinsChanged += seen.Add;
        Assert.Equal(paid, player.ApplyBonus(type, count));
        Assert.Equal(10 + paid, player.coins);
        Assert.Equal([10 + paid], seen);
    }

    [Fact]
    public void A_failing_coins_listener_is_logged_and_the_balance_still_changes()
    {
        // The exception must not reach the code that sets the coins: it ends up in the error log
        // and the new balance stands.
        player.onCoinsChanged += _ => throw new InvalidOperationException("listener broke");
        player.coins = 12;
        Assert.Equal(12, player.coins);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("listener broke"));
    }
}
