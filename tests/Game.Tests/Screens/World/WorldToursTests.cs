using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Effects;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Screens.World;

/// <summary>The guided tours: what they light up, what they block, what they do and which flag they spend.</summary>
public class WorldToursTests : WorldSelectorTest
{
    [Fact]
    public void The_quest_tour_lights_the_quest_panel_until_the_bonus_is_taken_then_the_block_tour_turns_the_page()
    {
        var s = OpenWorld();
        player.showNextBlockNotifier = true;
        player.showBlockTutorial = true;
        player.showQuestTutorial = true;
        var quest = s.transform.Find("Canvas/Quest");
        Assert.NotNull(quest);
        SetStars(s, Enumerable.Range(0, 6).Select(i => (i, 3)).ToArray());

        Assert.False(player.showQuestTutorial);
        Assert.True(UIWorldSelector.tutorialActive);
        Assert.Same(quest, Highlight.instance!.target);
        Assert.False(Highlight.instance.inputBlocker!.activeSelf); // the player has to reach the claim button
        current.RunFrames(60);
        Assert.Same(quest, Highlight.instance.target);
        Assert.InRange(Highlight.instance.image!.color.a, 0.7f, 0.75f);

        Click(s, "Claim");
        current.RunFrames(2);
        Assert.Null(Highlight.instance.target);
        Assert.Equal("Canvas", quest!.parent!.name); // back in its own place

        // Half a second later the next-block tour: blocking, then the page turns on its own.
        current.AdvanceRealTime(0.6);
        Assert.True(UIWorldSelector.tutorialActive);
        Assert.True(Highlight.instance.inputBlocker!.activeSelf);
        Assert.Equal("Pages", Highlight.instance.target!.name);
        current.AdvanceRealTime(3.2);
        Assert.Equal(1, UIWorldSelector.m_selectedPage);
        Assert.Null(Highlight.instance.target);
        Assert.False(UIWorldSelector.tutorialActive);
        Assert.False(player.showNextBlockNotifier); // the page changed while it pointed there
    }

    [Fact]
    public void The_league_tour_follows_the_notice_on_the_last_block_and_walks_to_the_next_league()
    {
        var s = OpenWorld();
        player.showQuestTutorial = false;
        player.showLeagueTutorial = true;
        for (var b = 1; b < 6; b++) player.UnlockWorldBlock(OrvanKite.Game.Prefs.League.Newbie, b);
        s.HandleScrollToPage(5);
        SetStars(s, (35, 1));

        Assert.True(UIWorldSelector.tutorialActive);
        Assert.Equal("tutorial_league".Localized(), DialogText<UITutorialDialog>());
        CloseDialog<UITutorialDialog>();
        Assert.False(player.showLeagueTutorial);
        Assert.Equal("League", Highlight.instance!.target!.name);
        current.AdvanceRealTime(3.5);
        Assert.Equal((int)OrvanKite.Game.Prefs.League.Master, player.lastLeague);
        Assert.Null(Highlight.instance.target);
        Assert.False(UIWorldSelector.tutorialActive);
    }
}
