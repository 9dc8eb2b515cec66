/*
 * Plays the trip between the level map and the race: opening a block, entering a level, coming
 * back, and the cases where a button must do nothing. The profile carries the progress across,
 * while the page shown is kept in a static field of the selector.
 */
using OrvanKite.Game.Effects;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Screens.World;

/// <summary>Into the race from a level button and back: the block shown and the stars earned are there on return.</summary>
public class WorldJourneyTests : WorldSelectorTest
{
    [Fact]
    public void A_level_button_fades_into_the_race_on_that_level_and_going_back_shows_the_same_block_with_the_new_stars()
    {
        var s = OpenWorld();
        // Exactly the price of the second block, so the purchase below can succeed.
        player.coins = Rewards.GetBlockPrice(0, 1, true);
        player.showQuestTutorial = false;
        // One star on each of the six levels of the first block.
        SetStars(s, Enumerable.Range(0, 6).Select(i => (i, 1)).ToArray());

        s.scroll!.Forward();
        current.RunFrames(30);
        Assert.Equal(1, UIWorldSelector.m_selectedPage);
        Assert.Equal("2 / 6", s.page);
        Click(Page(s, 1), "Closed");
        Assert.True(player.IsWorldBlockUnlocked(League.Newbie, 1));

        // With six levels to a block, index 6 is the first level of the second one.
        var row = Page(s, 1).GetComponentsInChildren<CommonListElement>().Single(r => r.data is WorldItem { m_index: 6 });
        Click(row, "LevelRow");
        Assert.True(ScreenFader.instance!.isActive);
        Assert.Equal(6, player.lastLevelIndex);
        Assert.True(current.RunUntil(() => GameState.current is { isCurrent: true, level: not null }, 600), "the race did not start");
        Assert.Equal(6, GameState.current!.levelIndex);
        Assert.True(current.RunUntil(() => !ScreenFader.instance!.isActive, 120));

        // Writes the stars straight into the profile instead of flying the level.
        player.SetProgress(League.Newbie, 6, 2);
        StatesManager.instance!.GoBack();
        Assert.True(current.RunUntil(() => Selector() is { isActivated: true } w && w.blocks.Count > 0, 600), "the level map did not come back");
        current.RunFrames(5);
        // The selector is fetched again rather than trusting the reference from before the race.
        var back = Selector()!;
        Assert.Equal(1, UIWorldSelector.m_selectedPage);
        Assert.Equal("2 / 6", back.page);
        Assert.Equal(1, back.scroll!.currentPage);
        var level7 = ((WorldBlock)back.blocks[1]).m_items.elements.Cast<WorldItem>().First();
        Assert.Equal(2, level7.m_stars.value);
        // The next level opens because the one before it now has stars.
        Assert.True(((WorldBlock)back.blocks[1]).m_items.elements.Cast<WorldItem>().ElementAt(1).m_interactible.value);
    }

    [Fact]
    public void A_locked_level_button_and_any_button_during_a_tour_stay_where_they_are()
    {
        // No stars are set, so index 2 is still locked.
        var s = OpenWorld();
        var row = Page(s, 0).GetComponentsInChildren<CommonListElement>().Single(r => r.data is WorldItem { m_index: 2 });
        ((WorldItem)row.data!).HandleOnClick();
        // The first level is open, so only the tour can hold its button back.
        UIWorldSelector.tutorialActive = true;
        ((WorldItem)Page(s, 0).GetComponentsInChildren<CommonListElement>().First().data!).HandleOnClick();
        Assert.False(s.TryGoBack());
        current.RunFrames(30);
        Assert.False(ScreenFader.instance!.isActive);
        Assert.IsType<WorldSelectorState>(StatesManager.instance!.current);
        Assert.Equal(0, player.lastLevelIndex);
    }

    [Fact]
    public void The_first_visit_shows_the_block_of_the_last_level_played_then_keeps_what_was_shown_until_a_restart()
    {
        OpenWorld();
        Assert.Equal(0, UIWorldSelector.m_selectedPage);
        // Index 14 with six levels to a block gives 14 / 6 = 2, the third page.
        player.lastLevelIndex = 14;
        // Without the save, the restart would load a profile that lacks the new last level.
        player.ForceSave();
        Restart();
        var s = OpenWorld();
        Assert.Equal(2, UIWorldSelector.m_selectedPage);
        Assert.Equal("3 / 6", s.page);
        Assert.Equal(2, s.scroll!.currentPage);
    }
}
