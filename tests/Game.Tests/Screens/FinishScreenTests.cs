/*
 * Checks the finish screen: how its times are written, what it credits to the profile, and where
 * its buttons lead. Most tests boot the game with the autopilot off, describe a result with Run
 * and hand it to the screen through Open; one flies a real race and passes no run. They then read
 * the screen's own fields, the nodes of its template, the race and the profile. Screens open and
 * close over several frames, so Settle or RunUntil has to come between an action and the check of
 * what it changed.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Screens;

public class FinishTextsTests
{
    /// <summary>
    /// The seconds are not padded to two digits, so 65.05 is one minute and "5.050". 59.9996 rounds
    /// up to 60.000, but the rounding does not carry into a minute. 600 has no whole seconds left
    /// after its ten minutes, and no digit is written before the point.
    /// </summary>
    [Theory]
    [InlineData(65.05f, "1:5.050")]
    [InlineData(59.9996f, "60.000")]
    [InlineData(45.5f, "45.500")]
    [InlineData(125.25f, "2:5.250")]
    [InlineData(600f, "10:.000")]
    public void Finish_times_read_minutes_then_unpadded_seconds(float seconds, string text) =>
        Assert.Equal(text, FinishTexts.Time(seconds));

    /// <summary>
    /// German writes a decimal comma, so a formatter that followed the current culture would give
    /// "12,3" here and fail.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "12.3")]
    [InlineData(40f, "40.0")]
    public void Star_marks_have_one_decimal_with_a_point(float seconds, string text)
    {
        // The culture outlives the test on its thread, so it is kept and put back in the finally
        // block even when the assertion throws.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(text, FinishTexts.StarTime(seconds)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}

/// <summary>The finish screen on its shipped template, after real and prepared runs.</summary>
public class FinishScreenTests : ScreenTest
{
    /// <summary>
    /// Times in seconds, and lower is better. The default run of 12.5 lies between gold at 10 and
    /// silver at 15, which agrees with its two stars.
    /// </summary>
    private static readonly LeagueLevelStars Marks = new() { goldTime = 10f, silverTime = 15f, bronzeTime = 20f };

    /// <summary>
    /// Brings the screen up and waits until it stands. The run is set after Activate returns and
    /// before Settle lets frames pass, so it is in place when those frames run. Null leaves the
    /// screen to the race that was really flown.
    /// </summary>
    private UIFinish Open(FinishRun? run = null)
    {
        var finish = contexts.Activate<UIFinish>()!;
        finish.preview = run;
        Settle();
        Assert.True(finish.isActivated);
        return finish;
    }

    /// <summary>
    /// Only describes a result and leaves the profile alone, so tests that need saved stars also
    /// call SetProgress. Stars and new stars are separate arguments: a run without stars has to
    /// pass zero for both, or the default of two new stars stays.
    /// </summary>
    private static FinishRun Run(int level = 0, int stars = 2, int newStars = 2, float time = 12.5f, int score = 280, int startedRank = 0) =>
        new(level, League.Newbie, time, score, stars, newStars, 1, startedRank, Marks);

    [Fact]
    public void After_a_real_finish_it_credits_three_times_the_rewards_and_the_profile_keeps_them()
    {
        // BootIdle would switch the autopilot off, and this run needs it to reach the finish, so
        // the request is prepared by hand before Boot.
        var request = OrvanKite.Game.Runtime.LoopService<OrvanKite.Game.States.StartRequest>.current;
        request.restartAfterFinish = false;
        race = Boot();
        // Both balances are read before the flight, so the sums below would also catch coins or
        // experience paid twice on the way.
        var coinsBefore = player.coins;
        var expBefore = player.experience;
        Assert.True(FlyToFinish(race), "the autopilot did not finish level 1");

        var finish = Open();
        var league = (int)League.Newbie;
        // Coins are worked out from the newly won stars, experience from all the stars of the run.
        var coins = Rewards.GetCoinReward(race.score, race.newStars, league, 0);
        var exp = Rewards.GetExperienceReward(league, 0, race.stars);
        Assert.Equal(coins, finish.coinsReward);
        // coinsReward keeps the single amount while coins holds the tripled one. A base of 50
        // would credit 150, which is the base plus the 200% in the caption.
        Assert.Equal(3 * coins, finish.coins);
        Assert.Equal(3 * exp, finish.exp);
        Assert.Equal(coinsBefore + 3 * coins, player.coins);
        Assert.Equal(expBefore + 3 * exp, player.experience);
        Assert.Equal("Reward (+200%)", finish.rewardCaption);

        Assert.Equal("Level 1 complete!", finish.caption);
        Assert.Equal(FinishTexts.Time(race.finishTime), finish.timeText);
        Assert.Equal(race.stars, finish.stars);
        Assert.Equal(race.stars >= 1, finish.nextAvailable);
        Assert.Equal("Newbie league", finish.leagueText);
        var marks = FinishCredit.MarksFor(race.level!.leagueLevelStars, League.Newbie);
        // The marks run from the easiest to the hardest: index 0 is bronze and index 2 is gold.
        Assert.Equal(FinishTexts.StarTime(marks.bronzeTime) + " s", finish.starTimes[0]);
        Assert.Equal(FinishTexts.StarTime(marks.goldTime) + " s", finish.starTimes[2]);
        // What the template shows: the time, and as many filled stars as won.
        Assert.Equal(finish.timeText, Find<Text>(finish.gameObject, "Time")!.text);
        // With two stars, Star1 and Star2 must show their Won child and Star3 must not.
        // activeInHierarchy also fails a star whose parent is hidden.
        for (var i = 1; i <= 3; i++) Assert.Equal(i <= race.stars, Node(finish.gameObject, "Star" + i)!.transform.Find("Won")!.gameObject.activeInHierarchy);

        // A game closed on the finish screen still has the coins when it opens again.
        var credited = player.coins;
        // The amount is copied first because player reads the current profile on each use, and
        // after the boot that is the reloaded one.
        Restart();
        Boot();
        Assert.Equal(credited, player.coins);
    }

    [Fact]
    public void Next_is_refused_without_a_star_and_says_why()
    {
        BootIdle();
        var finish = Open(Run(stars: 0, newStars: 0, time: 30f));
        Assert.False(finish.nextAvailable);
        Assert.True(Node(finish.gameObject, "NextButton")!.transform.Find("Lock")!.gameObject.activeInHierarchy);

        // The lock is only a picture: the button still takes the click, and its handler answers
        // with the dialog.
        Click(finish.gameObject, "NextButton");
        Settle();
        var dialog = contexts.Get<UIDialog>();
        Assert.True(dialog is not null && dialog.isActivated);
        Assert.Equal("Earn at least one star to open the next level.", dialog!.text);
        Assert.True(finish.isActivated);
        Assert.Equal(0, race.levelIndex);
        Assert.Equal(0, player.lastLevelIndex);
    }

    [Fact]
    public void Next_with_a_star_builds_the_next_level_and_remembers_it()
    {
        BootIdle();
        player.SetProgress(League.Newbie, 0, 1);
        var finish = Open(Run(stars: 1, newStars: 1));
        Assert.True(finish.nextAvailable);
        var oldLevel = race.level;

        Click(finish.gameObject, "NextButton");
        Settle();
        // The screen may be destroyed or merely closed by now; testing the object first covers
        // both.
        Assert.False(finish && finish.isActivated);
        Assert.Equal(1, race.levelIndex);
        Assert.Equal(1, player.lastLevelIndex);
        // The old level must be destroyed, not left in the scene beside the new one.
        Assert.False(oldLevel);
        Assert.Equal(GameState.State.LevelObserve, race.state);
    }

    [Fact]
    public void Next_into_a_locked_block_goes_back_to_offer_the_block()
    {
        // Index 5 is the last level of the first block of six, so the next one, index 6, lies in a
        // block this profile has not unlocked.
        BootIdle(5);
        player.SetProgress(League.Newbie, 5, 3);
        var finish = Open(Run(level: 5, stars: 3, newStars: 3));
        // The star alone decides whether Next is offered; the locked block is met only when Next
        // is used.
        Assert.True(finish.nextAvailable);
        finish.HandleStartNext();
        Settle();
        Assert.True(player.showNextBlockNotifier);
        Assert.Equal(5, race.levelIndex);
    }

    [Fact]
    public void Next_after_the_last_level_and_menu_both_leave_the_race_for_the_main_menu()
    {
        BootIdle();
        var last = player.totalLevelsCount - 1;
        Assert.True(last > 0);
        player.SetProgress(League.Newbie, last, 1);
        // Unlocks the block that would follow, so a locked block cannot be the reason for leaving:
        // the race ends because the levels do.
        player.UnlockWorldBlock(League.Newbie, LevelAccess.BlockOf(last + 1));
        var finish = Open(Run(level: last, stars: 1, newStars: 1));
        finish.HandleStartNext();
        var states = OrvanKite.Game.States.StatesManager.instance!;
        Assert.True(current.RunUntil(() => states.current is OrvanKite.Game.States.MainMenuState && !states.switchInProgress, 300));
        Assert.False(current.loop.quitRequested);
        Assert.Equal(0, race.levelIndex); // nothing past the last level was built
        Assert.Same(states.current, Assert.Single(states.stack)); // the menu is the bottom of a fresh stack
    }

    [Fact]
    public void Restart_closes_the_screen_and_puts_a_fresh_ship_at_the_start()
    {
        BootIdle();
        var finish = Open(Run());
        // Kept to show that the restart makes another ship instead of moving this one back.
        var ship = race.currentPlayer;
        Click(finish.gameObject, "RestartButton");
        Settle();
        Assert.False(finish && finish.isActivated);
        Assert.Equal(GameState.State.LevelObserve, race.state);
        Assert.NotSame(ship, race.currentPlayer);
    }

    [Fact]
    public void The_rank_waits_for_the_upload_then_shows_the_place_or_that_it_failed()
    {
        BootIdle();
        var uploads = new FakeUploads();
        // Has to be in place before Open, because the screen starts listening to the current
        // uploads as it opens.
        GhostUploads.current = uploads;
        var finish = Open(Run(startedRank: 12));
        Assert.Equal(UIFinish.RankWaiting, finish.rankState);
        Assert.Equal("1", finish.rankText);
        Assert.True(Node(finish.gameObject, "Waiting")!.activeInHierarchy);

        // The report carries only success or failure; the place itself is read from the profile,
        // so it must be written before Send.
        player.GetProgress(League.Newbie, 0).rank = 7;
        uploads.Send(0, true);
        Assert.Equal(UIFinish.RankKnown, finish.rankState);
        Assert.Equal("7", finish.rankText);
        // The delta is a direction and not a count: five places gained still give 1.
        Assert.Equal(1, finish.rankDelta); // 12th to 7th
        current.RunFrames(1);
        Assert.Equal("#7", Find<Text>(finish.gameObject, "Place")!.text);
        Assert.True(Node(finish.gameObject, "Up")!.activeInHierarchy);

        player.GetProgress(League.Newbie, 0).rank = -1; // ranked, but beyond the list the server keeps
        finish.UpdateRank(true);
        Assert.Equal("100+", finish.rankText);
        finish.UpdateRank(false);
        Assert.Equal(UIFinish.RankFailed, finish.rankState);

        finish.HandleRestart();
        Settle();
        uploads.Send(0, true); // no longer listening
        Assert.Equal(UIFinish.RankFailed, finish.rankState);
    }

    [Fact]
    public void An_upload_settled_before_the_screen_opened_is_shown_at_once()
    {
        BootIdle();
        // Send is not called, so no event will come: the screen has to read the two flags when it
        // opens.
        GhostUploads.current = new FakeUploads { isGhostSent = true, ghostSentResult = false };
        Assert.Equal(UIFinish.RankFailed, Open(Run()).rankState);
    }

    [Fact]
    public void A_run_that_raises_the_player_level_plays_the_level_up()
    {
        BootIdle();
        var table = Progression.instance.experienceTable;
        // One point short of the second entry in the table, so whatever experience the run brings
        // crosses into the next level.
        player.experience = table[1] - 1;
        var finish = Open(Run());
        Assert.True(finish.levelUp);
        Assert.True(Node(finish.gameObject, "LevelUp")!.activeInHierarchy);
        var index = Progression.instance.GetLevelIndex(player.experience);
        Assert.True(index >= 1);
        // Indexes start at zero and shown levels at one: index 1 reads "2", with "3" as the next.
        Assert.Equal((index + 1).ToString(), finish.curLevel);
        Assert.Equal((index + 2).ToString(), finish.nextLevel);
        Assert.Equal(Progression.instance.GetLevelProgress(player.experience), finish.levelProgress);

        // Closes the first screen, so that the second Open starts a new one with the changed
        // experience.
        finish.HandleRestart();
        Settle();
        player.experience = Progression.instance.maxExperience; // the top level: nothing to raise
        finish = Open(Run());
        Assert.False(finish.levelUp);
        Assert.False(Node(finish.gameObject, "LevelUp")!.activeInHierarchy);
    }

    /// <summary>
    /// Stands for the uploader and settles only when a test says so. Send sets both flags before
    /// raising the event, so a listener that reads them sees the same result as its arguments; with
    /// no listener it only records the result.
    /// </summary>
    private sealed class FakeUploads : IGhostUploadReport
    {
        public event Action<int, bool>? onGhostSent;
        public bool isGhostSent { get; set; }
        public bool ghostSentResult { get; set; }

        public void Send(int level, bool success)
        {
            isGhostSent = true;
            ghostSentResult = success;
            onGhostSent?.Invoke(level, success);
        }
    }
}
