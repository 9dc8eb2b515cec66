/*
 * Steps the engine a counted number of frames and checks what each visual component shows at that
 * point, so durations are tested as frame counts at 60 a second unless a frame length is given.
 * The fader's test compares its own properties with the hooks in StatesManager, through which its
 * state is also read. Callbacks count their calls, which shows that an action ran once or was
 * dropped.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Effects;

namespace OrvanKite.Game.Tests.Effects;

/// <summary>The fade between states, the veil, the tours' spotlight and the play-and-hide animation.</summary>
public class ScreenEffectsTests : GameTest
{
    /// <summary>
    /// The image and the blocker are assigned while the object is inactive, so they are in place
    /// when the fader is activated.
    /// </summary>
    private static ScreenFader MakeFader()
    {
        var go = new GameObject("Fader");
        go.SetActive(false);
        var fader = go.AddComponent<ScreenFader>();
        fader.fadeImage = new GameObject("Fade").AddComponent<Image>();
        fader.fadeBlocker = new GameObject("Blocker");
        go.SetActive(true);
        return fader;
    }

    [Fact]
    public void A_fade_runs_its_middle_action_once_in_the_dark_and_ignores_a_second_fade_meanwhile()
    {
        var fader = MakeFader();
        // The state is recorded inside the callback, since canTransit is true there but false just
        // before and just after.
        var calls = new List<(bool canTransit, float alpha, bool blocked)>();
        var ignored = 0;
        var hooks = OrvanKite.Game.States.StatesManager.hooks;
        var atMiddle = (active: false, canTransit: false);
        fader.Fade(() =>
        {
            calls.Add((fader.canTransit, fader.fadeImage!.color.a, fader.fadeBlocker!.activeSelf));
            atMiddle = (hooks.faderActive!(), hooks.faderCanTransit!());
        });
        Assert.False(fader.canTransit);
        engine.RunFrames(2);
        Assert.True(fader.isActive);
        Assert.True(hooks.faderActive!() && !hooks.faderCanTransit!()); // going back waits
        // This action must be dropped, not queued: its counter is still 0 after the whole fade has
        // ended.
        fader.Fade(() => ignored++);

        var frames = 0;
        // The limit of 100 frames turns an action that never comes into a failed check below
        // instead of an endless loop.
        while (calls.Count == 0 && frames < 100) { engine.RunFrames(1); frames++; }
        Assert.Equal([(true, 1f, true)], calls);
        Assert.Equal((true, true), atMiddle);
        Assert.False(fader.canTransit);
        // fadeSpeed 5: a fifth of a second (12 frames at 60 a second) each way, plus the frame at the middle.
        Assert.InRange(frames + 2, 11, 14);
        var back = 0;
        while (fader.isActive && back < 100) { engine.RunFrames(1); back++; }
        Assert.InRange(back, 12, 15);
        Assert.Equal(0f, fader.fadeImage!.color.a);
        Assert.False(fader.fadeBlocker!.activeSelf);
        Assert.True(fader.canTransit);
        Assert.Single(calls);
        Assert.Equal(0, ignored);
    }

    [Fact]
    public void A_veil_with_no_duration_lands_at_once_and_otherwise_moves_by_at_most_a_twentieth_of_a_second_a_frame()
    {
        var veil = new GameObject("Veil").AddComponent<ScreenFadeEffect>();
        veil.image = veil.gameObject.AddComponent<Image>();
        var done = 0;
        // No frame is run before the check: with zero duration, the alpha and the callback are
        // both done when the call returns.
        veil.StartFadeIn(0f, () => done++);
        Assert.Equal((1f, 1), (veil.alpha, done));
        veil.StartFadeOut(1f, () => done++);
        engine.RunFrames(1, 0.5f); // a stalled frame counts as 0.05 s
        Assert.Equal(0.95f, veil.alpha, 3);
        // 0.95 is left, which takes 19 frames of 0.05 s. The 11 frames beyond that show that the
        // callback does not run again.
        engine.RunFrames(30, 0.05f);
        Assert.Equal((0f, 2), (veil.alpha, done));
        Assert.False(veil.image.enabled);
    }

    [Fact]
    public void A_new_spotlight_target_first_puts_the_previous_one_back_in_its_exact_place()
    {
        var holder = new GameObject("Highlight");
        holder.SetActive(false);
        var h = holder.AddComponent<Highlight>();
        h.root = new GameObject("Lifted").transform;
        h.image = new GameObject("Dim").AddComponent<Image>();
        h.inputBlocker = new GameObject("Blocker");
        holder.SetActive(true);
        // The target b has a sibling on each side, so putting it back at either end of the panel
        // would give a wrong index.
        var panel = new GameObject("Panel").transform;
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        foreach (var t in new[] { a, b, c }) t.SetParent(panel, false);

        h.Show(b, blockInput: true);
        Assert.Same(h.root, b.parent);
        Assert.True(h.inputBlocker.activeSelf);
        engine.RunFrames(1);
        Assert.True(h.image.enabled);
        h.Show(c, blockInput: false);
        Assert.Same(panel, b.parent);
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.False(h.inputBlocker.activeSelf);
        h.Hide();
        // Hide returns the target at once, so the order is read before any frame; the dimming
        // image is given 60 frames to go.
        Assert.Equal(["A", "B", "C"], Enumerable.Range(0, 3).Select(i => panel.GetChild(i).name));
        engine.RunFrames(60);
        Assert.False(h.image.enabled);
    }

    [Fact]
    public void Play_and_hide_shows_the_object_and_hides_it_a_quarter_second_after_the_animation_ends()
    {
        var go = new GameObject("Burst", typeof(RectTransform));
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<AnimationController>();
        go.SetActive(false);
        anim.PlayAndHide();
        Assert.True(go.activeSelf);
        // The pop takes 36 frames and the quarter second 15 more, so hiding is due near frame 51.
        // The checks at 46 and 56 stand on either side of it.
        engine.RunFrames(36); // the 0.6 s pop
        Assert.True(go.activeSelf);
        engine.RunFrames(10);
        Assert.True(go.activeSelf);
        engine.RunFrames(10);
        Assert.False(go.activeSelf);
    }
}
