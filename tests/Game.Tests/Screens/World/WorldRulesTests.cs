/*
 * Drives the booted level map through its rules by shaping the player profile, then comparing what
 * the screen shows with what the profile holds. A test opens the map with OpenWorld and changes
 * stars, coins, experience, league or level count. The screen is then brought up to date by
 * SetStars, Refresh or a page scroll before anything is read. Clicks go through the real buttons,
 * while direct calls to handlers check that a rule holds even where no button offers the action.
 * Deactivate and Reopen take the screen through a full close and open.
 */
using System.Globalization;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Screens.World;

/// <summary>The level map's rules on a booted game: league gates, the block bonus, buying blocks, how blocks are cut.</summary>
public class WorldRulesTests : WorldSelectorTest
{
    [Fact]
    public void A_league_the_player_has_not_reached_shows_the_locked_quest_and_the_player_level_that_opens_it()
    {
        var s = OpenWorld();
        Assert.Equal(League.Newbie, (League)player.lastLeague);
        Assert.False(s.locked);
        Assert.Equal(UIWorldSelector.QuestStars, s.questType);

        Click(s, "Right");
        Assert.Equal(League.Master, (League)player.lastLeague);
        Assert.True(s.locked);
        Assert.Equal(UIWorldSelector.QuestLocked, s.questType);
        // The level shown to the player counts from one and the stored one from zero: a
        // requiredLevel of 4 is shown as 5, and experienceTable[5 - 1] is the experience that
        // reaches it.
        var opensAt = Progression.instance.FindUnlock(League.Master)!.requiredLevel + 1;
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "league_locked".Localized(), opensAt), s.lockedLevel);
        // Guards the check above: a localized text without a placeholder would format to the same
        // string on both sides and never show the number.
        Assert.Contains(opensAt.ToString(CultureInfo.InvariantCulture), s.lockedLevel);
        Assert.Equal("league_1".Localized(), s.leagueName);
        // The pages are covered: its blocks can be looked at, not bought or raced.
        Assert.True(s.transform.Find("Canvas/LeagueLock")!.gameObject.activeSelf);

        // Reaching the level opens it: the page becomes a block to buy (Master has none open).
        player.experience = Progression.instance.experienceTable[opensAt - 1];
        Refresh(s);
        Assert.False(s.locked);
        Assert.False(s.transform.Find("Canvas/LeagueLock")!.gameObject.activeSelf);
        Assert.Equal(UIWorldSelector.QuestUnlock, s.questType);
    }

    [Fact]
    public void Coming_back_to_a_locked_league_steps_down_to_one_that_is_open()
    {
        var s = OpenWorld();
        // Written straight to the profile, since the screen has to find a locked league on
        // opening. It must settle on Newbie and not on Master, which is just as locked for a
        // starting profile.
        player.lastLeague = (int)League.Expert;
        Deactivate(s);
        var again = Reopen();
        Assert.Equal(League.Newbie, (League)player.lastLeague);
        Assert.Equal("league_0".Localized(), again.leagueName);
        Assert.False(again.locked);
    }

    [Fact]
    public void Seventeen_stars_keep_the_bonus_in_progress_and_eighteen_pay_it_exactly_once()
    {
        var s = OpenWorld();
        player.showQuestTutorial = false; // the tour is not what this is about
        // Five levels with three stars and one with two: 5 * 3 + 2 = 17, one short of the 6 * 3 =
        // 18 a full block holds.
        SetStars(s, (0, 3), (1, 3), (2, 3), (3, 3), (4, 3), (5, 2));
        Assert.Equal((int)PlayerModel.BonusClaimState.InProgress, s.bonusCompletionStage);
        Assert.Equal(UIWorldSelector.QuestStars, s.questType);
        Assert.Equal(17, s.selectedBlock!.progress);

        SetStars(s, (5, 3));
        Assert.Equal((int)PlayerModel.BonusClaimState.Available, s.bonusCompletionStage);
        var before = player.coins;
        var bonus = s.selectedBlock!.GetAllStarsReward();
        Assert.Equal(Rewards.GetAllStarsReward(0, 0), bonus);
        Click(s, "Claim");
        // The claim pays three times the block's all-stars reward, so the balance is compared with
        // the one read just before the click.
        Assert.Equal(before + 3 * bonus, player.coins);
        Assert.Equal((int)PlayerModel.BonusClaimState.Claimed, s.bonusCompletionStage);
        Assert.Equal(UIWorldSelector.QuestNone, s.questType);

        // The claim buttons are gone; asking again directly pays nothing either.
        s.HandleGetReward();
        // Gives a payment started by the direct call time to reach the balance before it is
        // compared.
        current.RunFrames(2);
        Assert.Equal(before + 3 * bonus, player.coins);
        // The list holds the index of the claimed block. A second entry would mean the claim was
        // booked twice.
        Assert.Equal([0], player.GetProgress(League.Newbie).bonusesGained);
    }

    [Fact]
    public void The_video_claim_and_free_coins_answer_that_no_video_is_there()
    {
        var s = OpenWorld();
        Click(s, "FreeCoins");
        Assert.Equal("ads_no_fill".Localized(), DialogText<UIDialog>());
        // Read while the notice is open, so the last check shows that closing it pays nothing.
        var coins = player.coins;
        CloseDialog<UIDialog>();
        Assert.Null(DialogText<UIDialog>());
        Assert.Equal(coins, player.coins);
    }

    [Theory]
    [InlineData(0, false, 0)]   // one coin short: a notice, nothing bought
    [InlineData(1, true, 0)]    // exactly the price: bought, nothing left
    [InlineData(251, true, 250)]
    public void Buying_a_block_takes_its_price_in_coins(int extra, bool bought, int left)
    {
        var s = OpenWorld();
        var price = Rewards.GetBlockPrice(0, 1, true);
        // An extra of 0 leaves the player one coin short, 1 gives exactly the price, and 251 gives
        // the price plus 250, which is what must be left over.
        player.coins = price - 1 + extra;
        // The quest panel follows the selected page, so block 1 has to be in view before its quest
        // type is read.
        s.HandleScrollToPage(1);
        current.RunFrames(2);
        Assert.Equal(UIWorldSelector.QuestUnlock, s.questType);
        Click(Page(s, 1), "Closed");
        Assert.Equal(bought, player.IsWorldBlockUnlocked(League.Newbie, 1));
        if (bought)
        {
            Assert.Equal(left, player.coins);
            // The purchase must reach the page's own data as well as the profile, or the block
            // would still look closed.
            Assert.True(((WorldBlock)Page(s, 1).data!).m_buyed.value);
            Assert.Equal(UIWorldSelector.QuestStars, s.questType);
            Assert.Null(DialogText<UIDialog>());
        }
        else
        {
            // A refused purchase must leave the balance whole. Only the row with an extra of 0
            // comes here, so that is price - 1.
            Assert.Equal(price - 1, player.coins);
            Assert.Equal("generic_not_enough_coins".Localized(), DialogText<UIDialog>());
        }
    }

    [Fact]
    public void A_block_behind_a_closed_one_is_not_for_sale_so_one_price_never_opens_two_blocks()
    {
        var s = OpenWorld();
        // Far more than enough, so that a lack of coins cannot be the reason for the refusal.
        player.coins = 1_000_000;
        Refresh(s);
        var block2 = (WorldBlock)Page(s, 2).data!;
        Assert.False(block2.m_interactible.value);
        // Called directly because the page is not interactible: the handler itself has to refuse.
        // Block 1 is checked too, in case the call opened the first closed block instead.
        block2.HandleUnlock();
        Assert.False(player.IsWorldBlockUnlocked(League.Newbie, 1));
        Assert.False(player.IsWorldBlockUnlocked(League.Newbie, 2));
        Assert.Equal(1_000_000, player.coins);
    }

    [Fact]
    public void A_hundred_levels_make_seventeen_blocks_the_last_holding_four()
    {
        var s = OpenWorld();
        Assert.Equal(6, s.blocks.Count); // the shipped 36 levels
        player.totalLevelsCount = 100;
        Refresh(s);
        // 100 levels at six a block fill 16 blocks with 96 levels, and the remaining four make the
        // seventeenth. The names count from one, so it starts at 97.
        Assert.Equal(17, s.blocks.Count);
        Assert.All(s.blocks.Take(16), b => Assert.Equal(6, ((WorldBlock)b).m_items.count));
        var last = (WorldBlock)s.blocks[16];
        Assert.Equal(4, last.m_items.count);
        Assert.Equal(["97", "98", "99", "100"], last.m_items.elements.Select(i => ((WorldItem)i).m_name.value));
        // Looking at blocks adds no progress entries for levels nobody played.
        Assert.Empty(player.GetProgress(League.Newbie).levelsProgress);
    }

    [Fact]
    public void Level_buttons_open_in_order_and_the_worst_placing_is_marked_once_the_bonus_is_claimed()
    {
        var s = OpenWorld();
        player.showQuestTutorial = false;
        SetStars(s, (0, 1));
        var items = ((WorldBlock)s.blocks[0]).m_items.elements.Cast<WorldItem>().ToList();
        // One star on the first level is enough to open the second, and the third stays closed
        // until the second has a star.
        Assert.Equal([true, true, false, false, false, false], items.Select(i => i.m_interactible.value));
        Assert.Equal([1, 0, 0, 0, 0, 0], items.Select(i => i.m_stars.value));

        for (var i = 0; i < 6; i++)
        {
            player.SetProgress(League.Newbie, i, 3);
            // A higher rank number is a worse placing, so the 40 at index 3 is the one to be
            // marked among the sevens.
            player.GetProgress(League.Newbie, i).rank = i == 3 ? 40 : 7;
        }
        Refresh(s);
        // The items are taken from the block again after each change, so the check does not depend
        // on whether a refresh keeps or replaces them.
        Assert.DoesNotContain(((WorldBlock)s.blocks[0]).m_items.elements.Cast<WorldItem>(), i => i.m_worstRank.value);
        Click(s, "Claim");
        Assert.Equal([false, false, false, true, false, false],
            ((WorldBlock)s.blocks[0]).m_items.elements.Cast<WorldItem>().Select(i => i.m_worstRank.value));
    }

    private void Deactivate(UIWorldSelector s)
    {
        OrvanKite.Game.UI.Contexts.ContextManager.instance!.Deactivate(s);
        OrvanKite.Game.UI.Contexts.ContextManager.instance!.Flush();
        current.RunFrames(3);
    }

    /// <summary>
    /// Returns the selector the context manager holds after activation. Callers should go on with
    /// this one and not assume it is the instance they closed.
    /// </summary>
    private UIWorldSelector Reopen()
    {
        OrvanKite.Game.UI.Contexts.ContextManager.instance!.Activate<UIWorldSelector>();
        OrvanKite.Game.UI.Contexts.ContextManager.instance!.Flush();
        current.RunFrames(3);
        return Selector()!;
    }
}
