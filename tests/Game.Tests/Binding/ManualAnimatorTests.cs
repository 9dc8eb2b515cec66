/*
 * Checks how UIListManualAnimator and UIManualAnimator start the animations of their parts, and
 * when a screen's own show and hide wait for list rows. MakeScreen wires a screen, a bound list
 * and an animator; the tests then activate the screen, run two frames and call the animator's
 * methods directly. Time passes only when a test advances the engine, so states in the middle of
 * an animation can be checked. RecordingAnimatedRow and Blinker write down the calls that reach
 * them.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Tests.Contexts;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.Tests.Binding;

public class ManualAnimatorTests : BindingTest
{
    /// <summary>A screen with a 0.5 s show, holding a list of animated rows and the animator that staggers them.</summary>
    private sealed class RosterScreen : BaseContext
    {
        public readonly ListProperty m_pilots = new();
    }

    private (RosterScreen screen, UIListManualAnimator animator, ListBinding list) MakeScreen(int rows, bool await = true, bool withList = true)
    {
        var root = Box(canvas.transform, "Roster", 0, 0, 1080, 1920);
        // The root stays inactive while components are added and their fields set, so they are
        // fully wired before it is activated.
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Animator>().runtimeAnimatorController = ContextTemplates.controller;
        var screen = root.gameObject.AddComponent<RosterScreen>();
        screen.m_pilots.value = Pilot.Many(rows);
        var host = Box(root, "List", 0, 0, 600, 400);
        // The list finds its property by this string, which has to match the field name in
        // RosterScreen; renaming the field means changing it here too.
        var list = BindingKit.VerticalList(host, "m_pilots", NameRow<RecordingAnimatedRow>());
        var animator = root.gameObject.AddComponent<UIListManualAnimator>();
        animator.awaitOnSwitch = await;
        // The case without lists uses null and not an empty array.
        animator.lists = withList ? [list] : null;
        return (screen, animator, list);
    }

    /// <summary>
    /// Only the state name and the speed vary between events: the name tells a repeated event from
    /// a new one, and the sign of the speed chooses show or hide.
    /// </summary>
    private static AnimationEvent FromState(string state, float speed) => new()
    {
        animatorStateInfo = new AnimatorStateInfo(Animator.StringToHash("Base Layer." + state), Animator.StringToHash(state), 0.5f, 0.2f, false, speed, 1f),
    };

    /// <summary>
    /// Adds up the show calls of all rows since their records were last cleared.
    /// </summary>
    private static int ShowCalls(ListBinding list) =>
        list.elements.Cast<RecordingAnimatedRow>().Sum(r => r.calls.Count(c => c.what == "show"));

    [Fact]
    public void A_screens_show_waits_for_its_lists_rows_and_its_hide_for_their_hide()
    {
        var (screen, animator, _) = MakeScreen(4);
        screen.Internal_Activate(ContextActionFlags.None, null);
        engine.RunFrames(2);
        animator.ShowListsManually();
        Assert.True(animator.showInProgress);
        // Long enough for the screen's own show, so whatever is still in progress afterwards is
        // the rows.
        engine.AdvanceRealTime(ContextTemplates.ShowSeconds + 0.1);
        Assert.True(screen.animationsInProgress); // the last row starts 1.5 s in
        // Covers the last row's late start plus its own animation, after which both the animator
        // and the screen must report that they are done.
        engine.AdvanceRealTime(1.5 + BindingKit.RowShowSeconds);
        Assert.False(animator.showInProgress);
        Assert.False(screen.animationsInProgress);

        var hidden = false;
        // The callback is the sign that the hide is complete. It must still be unset once the
        // screen's own hide time has passed, and set only after the last row has gone.
        screen.Internal_Hide(ContextActionFlags.None, () => hidden = true);
        animator.HideListsManually();
        engine.AdvanceRealTime(ContextTemplates.HideSeconds + 0.1);
        Assert.False(hidden);
        engine.AdvanceRealTime(1.5 + BindingKit.RowHideSeconds);
        Assert.True(hidden);
    }

    [Theory]
    [InlineData(false, true)] // not awaited
    [InlineData(true, false)] // awaited, but holds no list
    public void An_animator_that_is_not_awaited_or_has_no_lists_never_delays_the_screen(bool await, bool withList)
    {
        var (screen, animator, list) = MakeScreen(4, await, withList);
        screen.Internal_Activate(ContextActionFlags.None, null);
        engine.RunFrames(2);
        animator.ShowListsManually();
        // Started on the list itself because one case gives the animator no list. The rows are
        // then really moving, so the last assertion shows that the screen does not wait for them,
        // not merely that nothing was running.
        list.ShowManually();
        engine.AdvanceRealTime(ContextTemplates.ShowSeconds + 0.1);
        Assert.True(list.IsAnyManualShowInProgress());
        Assert.False(screen.animationsInProgress);
    }

    [Fact]
    public void Events_from_the_same_state_act_once_until_reset_and_a_backwards_state_hides()
    {
        var (screen, animator, list) = MakeScreen(3);
        screen.Internal_Activate(ContextActionFlags.None, null);
        engine.RunFrames(2);
        // Drops the calls made while the screen was activated, so the counts below start from
        // zero.
        foreach (var r in list.elements.Cast<RecordingAnimatedRow>()) r.calls.Clear();
        animator.SwitchListsManually(FromState("Shown", 1f));
        animator.SwitchListsManually(FromState("Shown", 1f));
        // Two events over three rows would make 6 if the repeated state acted again.
        Assert.Equal(3, ShowCalls(list));
        // The state differs from the last one, so the event acts, and its negative speed turns it
        // into a hide.
        animator.SwitchListsManually(FromState("Hidden", -1f));
        Assert.All(list.elements.Cast<RecordingAnimatedRow>(), r => Assert.Equal("hide", r.calls[^1].what));
        // Hidden was the last state acted on, so without the reset the next Hidden event would be
        // ignored. With it, three more shows bring the count from 3 to 6.
        animator.ResetLastState();
        engine.AdvanceRealTime(3);
        animator.SwitchListsManually(FromState("Hidden", 1f));
        Assert.Equal(6, ShowCalls(list));
    }

    private sealed class Blinker : Component, IManualAnimated
    {
        public int id;
        public readonly List<string> calls = new();
        public int eventId => id;
        public void Show() => calls.Add("show");
        public void Hide() => calls.Add("hide");
    }

    [Fact]
    public void A_plain_manual_animator_calls_the_parts_of_one_event_id_in_order()
    {
        var root = Box(canvas.transform, "Parts", 0, 0, 10, 10);
        root.gameObject.SetActive(false);
        var parts = new List<Blinker>();
        var animator = root.gameObject.AddComponent<UIManualAnimator>();
        foreach (var id in new[] { 1, 2, 1 })
        {
            var b = Box(root, "Part", 0, 0, 1, 1).gameObject.AddComponent<Blinker>();
            b.id = id;
            parts.Add(b);
            animator.elements.Add(b.gameObject);
        }
        // An element without a Blinker: the calls below must pass over it without failing.
        animator.elements.Add(Box(root, "Nothing", 0, 0, 1, 1).gameObject);
        root.gameObject.SetActive(true);
        animator.ShowManually(1);
        animator.HideManually(2);
        animator.ShowManually(7);
        // Id 1 reaches the first and third parts, id 2 only the second, and id 7 matches none and
        // does nothing.
        Assert.Equal([["show"], ["hide"], ["show"]], parts.Select(p => p.calls));
    }
}
