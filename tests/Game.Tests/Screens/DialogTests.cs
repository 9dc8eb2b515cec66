/*
 * Opens message dialogs and the screen blocker on a booted idle game and checks what is visible,
 * which callbacks have run and when input is accepted. BootIdle comes first in each test, then
 * Settle or RunFrames lets opening and closing play out before the state is read. Dialog callbacks
 * write to lists or counters, so a double or missing call shows up.
 */
using OrvanKite.Engine;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Tests.Screens;

/// <summary>The message dialogs on their shipped templates: replacing, closing, the hazard pictures, the animations.</summary>
public class DialogTests : ScreenTest
{
    [Fact]
    public void A_dialog_replacing_another_runs_the_replaced_callback_once_and_its_own_only_when_closed()
    {
        BootIdle();
        var calls = new List<string>();
        UIDialog.Show("first", () => calls.Add("first"));
        Settle();
        // Replaced while up, and replaced again before the second one even opened.
        UIDialog.Show("second", () => calls.Add("second"));
        UIDialog.Show("third", () => calls.Add("third"));
        // Replacing counts as closing for the callback: both earlier ones have run by the time the
        // last Show returns, although second never opened.
        Assert.Equal(["first", "second"], calls);
        Settle();
        var third = contexts.Get<UIDialog>()!;
        Assert.True(third.isActivated);
        Assert.Equal("third", Find<Text>(third.gameObject, "Text")!.text);

        Click(third.gameObject, "OkButton");
        Click(third.gameObject, "OkButton"); // a second press while it hides must not run it again
        Settle();
        Assert.Equal(["first", "second", "third"], calls);
        // The dialog may be destroyed or merely inactive by now; the first half is false for a
        // destroyed object and keeps isActivated from being read on it.
        Assert.False(third && third.isActivated);
    }

    [Fact]
    public void A_message_shown_while_the_last_one_closes_opens_once_that_one_is_gone()
    {
        BootIdle();
        var calls = new List<string>();
        var first = UIDialog.Show("first", () => calls.Add("first"))!;
        Settle();
        first.HandleClose();
        // Two frames are meant to land inside the hiding animation, not past it, which is the
        // moment this test is about.
        current.RunFrames(2); // hiding
        UIDialog.Show("second", () => calls.Add("second"));
        Settle();
        var second = contexts.Get<UIDialog>();
        Assert.True(second is not null && second.isActivated, "the second message never opened");
        Assert.Equal("second", second!.text);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Dialogs_of_different_kinds_stand_together_and_a_failing_callback_still_closes_its_dialog()
    {
        BootIdle();
        var tutorialClosed = 0;
        var tutorial = UITutorialDialog.Show("Fly!", () => tutorialClosed++)!;
        var dialog = UIDialog.Show("Careful", () => throw new InvalidOperationException("boom"))!;
        Settle();
        Assert.True(tutorial.isActivated && dialog.isActivated);
        Assert.Equal(0, tutorialClosed);

        dialog.HandleClose();
        Settle();
        // The exception is logged and the close goes on; otherwise the dialog would stay up.
        Assert.True(log.Contains("Exception in callback: "));
        Assert.False(dialog && dialog.isActivated);
        Assert.True(tutorial.isActivated);
        tutorial.HandleClose();
        Settle();
        Assert.Equal(1, tutorialClosed);
    }

    [Theory]
    [InlineData(UIImageDialogType.DeathZone)]
    [InlineData(UIImageDialogType.StopZone)]
    [InlineData(UIImageDialogType.BlackHole)]
    [InlineData(UIImageDialogType.Checkpoint)]
    public void The_image_dialog_shows_the_picture_of_its_hazard_only(UIImageDialogType type)
    {
        BootIdle();
        var dialog = UIImageDialog.Show("A hazard", type)!;
        Settle();
        // Picture nodes are found by the enum value's name, so renaming a value without its node
        // breaks this lookup. Looping over all values proves the other pictures hidden too.
        foreach (var other in Enum.GetValues<UIImageDialogType>())
            Assert.Equal(other == type, Node(dialog.gameObject, "Picture " + other)!.activeInHierarchy);
        // Asked again with another kind: the same dialog switches its picture.
        var next = (UIImageDialogType)(((int)type + 1) % 4);
        // next wraps with % 4, so value 3 leads to 0; this needs the enum values to run from 0 to
        // 3.
        UIImageDialog.Show("Another", next);
        Settle();
        Assert.True(Node(dialog.gameObject, "Picture " + next)!.activeInHierarchy);
        Assert.False(Node(dialog.gameObject, "Picture " + type)!.activeInHierarchy);
    }

    [Fact]
    public void A_dialog_shows_in_about_a_quarter_second_and_hides_faster_taking_no_touches_meanwhile()
    {
        BootIdle();
        var dialog = UIDialog.Show("Hello")!;
        current.RunFrames(2);
        Assert.True(dialog.animationsInProgress);
        Assert.False(dialog.inputEnabled);
        var shown = Seconds(() => !dialog.animationsInProgress);
        // At 60 frames a second this allows 9 to 24 frames, counted from Show.
        Assert.InRange(shown, 0.15, 0.4);
        Assert.True(dialog.inputEnabled);

        dialog.HandleClose();
        current.RunFrames(2);
        var hidden = Seconds(() => !dialog || !dialog.gameObject.activeSelf);
        // The upper bound is the measured opening time, so hiding may take as long as showing but
        // no longer.
        Assert.InRange(hidden, 0.05, shown);
    }

    private double Seconds(Func<bool> done)
    {
        // Starts at 2 for the frames the caller has already run. The cap of 600 ends a wait that
        // never succeeds with 10.0, outside either expected range.
        var frames = 2;
        while (!done() && frames < 600)
        {
            current.RunFrames(1);
            frames++;
        }
        return frames / 60.0;
    }
}

/// <summary>The screen blocker: its counter, its text, and staying above screens opened after it.</summary>
public class ScreenBlockerTests : ScreenTest
{
    [Fact]
    public void Holds_are_counted_and_extra_removals_change_nothing()
    {
        BootIdle();
        var blocker = ScreenBlocker.instance!;
        blocker.Add();
        blocker.Add("Saving…");
        current.RunFrames(1);
        Assert.True(blocker.isActive && blocker.blocker!.activeInHierarchy);
        Assert.Equal("Saving…", Find<Text>(blocker.blocker, "Text")!.text);
        Assert.True(StatesManager.hooks.blockerActive!());

        blocker.Remove();
        Assert.True(blocker.isActive && blocker.blocker.activeSelf);
        blocker.Remove();
        Assert.False(blocker.isActive || blocker.blocker.activeSelf);
        // The counter went 1, 2, 1, 0 and stays at 0 here instead of dropping to -1.
        blocker.Remove();
        Assert.Equal(0, blocker.refCounter);
        Assert.False(StatesManager.hooks.blockerActive!());

        blocker.Add(); // one hold puts it back up: the extra removal was not banked
        Assert.True(blocker.blocker.activeSelf);
        // Add without a text shows the default wording, so the text of the earlier hold does not
        // linger.
        Assert.Equal("Please wait…", Find<Text>(blocker.blocker, "Text")!.text);
    }

    [Fact]
    public void Stays_above_a_screen_opened_while_it_is_up()
    {
        BootIdle();
        var blocker = ScreenBlocker.instance!;
        blocker.Add();
        var dialog = UIDialog.Show("Under the blocker")!;
        Settle();
        var siblings = blocker.blocker!.transform.parent!;
        Assert.Same(siblings, dialog.transform.parent);
        // Being above means being the last sibling: with three children, index 2.
        Assert.Equal(siblings.childCount - 1, blocker.blocker.transform.GetSiblingIndex());
    }
}
