/*
 * Checks what finishing a race does to a player's profile, and which levels the player may start
 * afterwards. `FinishCredit.Finish` takes the player, the level's star times and the finish time;
 * it updates the player and returns the amounts credited, so the tests compare both sides.
 * Expected rewards come mostly from the same `Scoring` and `Rewards` functions, which leaves the
 * tests to pin the arguments and the factor of three. The last test sets progress directly,
 * without a finish.
 */
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Profile;

namespace OrvanKite.Game.Tests.Race;

public class FinishCreditTests : ProfileTest
{
    /// <summary>
    /// Expert has no entry, and the test of a league without marks relies on that.
    /// </summary>
    private static LeagueLevelReward Reward() => new()
    {
        [League.Newbie] = new LeagueLevelStars { goldTime = 20f, silverTime = 25f, bronzeTime = 30f },
        [League.Master] = new LeagueLevelStars { goldTime = 15f, silverTime = 18f, bronzeTime = 22f },
    };

    [Fact]
    public void A_finish_credits_three_times_the_rewards_on_the_current_league_and_level()
    {
        // League and level are not passed to `Finish`; it takes them from these two fields, so
        // they must be set before the call.
        player.lastLeague = (int)League.Master;
        player.lastLevelIndex = 7;
        player.coins = 0;
        var credit = FinishCredit.Finish(player, Reward(), 17f);

        // The score is worked out from the league's bronze time, here Master's 22 s, and the
        // finish time.
        Assert.Equal(Scoring.CalcScore(22f, 17f), credit.score);
        // 17 s misses Master's gold at 15 s but is within silver at 18 s, hence two stars, both
        // new because level 7 had none.
        Assert.Equal((2, 2, true, 1), (credit.result.stars, credit.result.newStars, credit.result.newRecord, credit.result.timeDelta));
        Assert.Equal((17f, 2), (player.GetProgress(League.Master, 7).record, player.GetProgress(League.Master, 7).stars));
        Assert.Equal(0, player.GetProgress(League.Newbie, 7).stars); // other leagues untouched

        Assert.Equal(3 * Rewards.GetCoinReward(credit.score, 2, 1, 7), credit.coins);
        Assert.Equal(3 * Rewards.GetExperienceReward(1, 7, 2), credit.experience);
        // Totals equal the credit only because the player starts from zero coins and zero
        // experience.
        Assert.Equal((credit.coins, credit.experience), (player.coins, player.experience));

        // The same time again: no new stars, so only the score pays.
        var again = FinishCredit.Finish(player, Reward(), 17f);
        Assert.Equal((0, 0, false), (again.result.newStars, again.result.timeDelta, again.result.newRecord));
        Assert.Equal(3 * Rewards.GetCoinReward(again.score, 0, 1, 7), again.coins);
        Assert.Equal(3 * Rewards.GetExperienceReward(1, 7, 2), again.experience); // experience counts the run's stars
    }

    [Fact]
    public void A_level_without_marks_for_the_league_still_scores_and_earns_no_stars()
    {
        player.lastLeague = (int)League.Expert;
        var credit = FinishCredit.Finish(player, Reward(), 10f);
        Assert.Equal((0, 0), (credit.result.stars, credit.result.newStars));
        // With no marks for the league, the bronze time goes into the score as 0.
        Assert.Equal(Scoring.CalcScore(0f, 10f), credit.score);
    }

    // A 3-star finish of Newbie level 0 pays 3 × 61 = 183 experience; Master opens at player level 2.
    [Theory]
    [InlineData(0, true, true)]      // level 1 → 2: Master just opened
    [InlineData(90, true, false)]    // level 2 → 3: raised, but nothing opens at 3
    [InlineData(400, false, true)]   // no new level: the pointer is left as it was
    public void Raising_the_player_level_points_at_a_league_only_when_it_just_opened(int startExp, bool raised, bool notifier)
    {
        // From 0 the total becomes 183, past 100 but short of 200, which is index 1, the unlock's
        // `requiredLevel`. From 90 it becomes 273, index 2, where no league opens. From 400 it
        // becomes 583, still short of 100000, so the level stays.
        UseProgression([0, 100, 200, 400, 100000], new LeagueUnlock { targetLeague = League.Master, requiredLevel = 1 });
        player.experience = startExp;
        // The flag starts false where a raise is expected and true where none is, so the last case
        // can tell a flag left alone from one that was cleared.
        player.showNextLeagueNotifier = !raised;
        var credit = FinishCredit.Finish(player, Reward(), 10f);
        Assert.Equal(183, credit.experience);
        Assert.Equal(raised, credit.playerLevelRaised);
        Assert.Equal(notifier, player.showNextLeagueNotifier);
    }

    [Fact]
    public void Levels_open_one_after_another_and_next_needs_a_star_and_an_open_block()
    {
        // With the league's entry gone, the first level must still be open and the second shut.
        player.leaguesProgress.Remove(League.Newbie);
        Assert.True(LevelAccess.CanStart(player, League.Newbie, 0));
        Assert.False(LevelAccess.CanStart(player, League.Newbie, 1));
        Assert.False(player.leaguesProgress.ContainsKey(League.Newbie)); // asking adds nothing
        player.SetProgress(League.Newbie, 0, 1);
        Assert.True(LevelAccess.CanStart(player, League.Newbie, 1));

        // Levels 1 to 4 get no stars here, yet the step to the next level passes below: it depends
        // on the star of the level just played and on the block of the next. Index 6 is the first
        // of block 1, at six levels a block.
        player.SetProgress(League.Newbie, 5, 2);
        Assert.False(LevelAccess.CanGoToNext(player, League.Newbie, 5)); // level 6 is in block 1, still shut
        player.UnlockWorldBlock(League.Newbie, 1);
        Assert.True(LevelAccess.CanGoToNext(player, League.Newbie, 5));
        Assert.False(LevelAccess.CanGoToNext(player, League.Newbie, 6)); // no star on 6 yet
    }
}
