/*
 * Runs animators, the single-clip player and curves on the test engine and checks the values they
 * write into objects. The animator tests hand a controller to Screen, which builds a root with an
 * Animator and a "Panel" child with a Fader. Where a trigger is set, Update(0f) takes the
 * transition before any time passes; AdvanceRealTime then plays the clips, and the test reads the
 * state info and the driven members. The panel's Fader receives the alpha curve, while the root's
 * Fader hears the animation events.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Animation;

public class AnimationTests : EngineTest
{
    /// <summary>A fade panel: "alpha" on a component of a child, driven by Show/Hide clips of known length.</summary>
    public sealed class Fader : Component
    {
        /// <summary>
        /// Curves reach this field by the text "alpha" on "Fader", so renaming the field or the
        /// class means changing the clips too.
        /// </summary>
        public float alpha;
        public Color color = Color.white;
        public readonly List<string> heard = new();

        public void OnShown(AnimationEvent e) => heard.Add($"shown {e.intParameter} speed {e.animatorStateInfo.speed}");
        /// <summary>
        /// Private and without a parameter, yet the event finds it by name; the three handlers
        /// cover an event object, no argument and a string.
        /// </summary>
        private void Tick() => heard.Add("tick");
        public void Named(string s) => heard.Add("named " + s);
    }

    private static AnimatorController ShowHideController(float showLength = 0.5f, float hideLength = 0.25f)
    {
        // No length is set on the clip; the tests read 0.5, the time of its last keys and its
        // event.
        var show = new AnimationClip("Show")
            .AddCurve("Panel", "Fader", "alpha", AnimationCurve.Linear(0, 0, showLength, 1))
            .AddCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 0.5f, showLength, 1))
            .AddEvent(showLength, "OnShown", intParameter: 7);
        var hide = new AnimationClip("Hide").AddCurve("Panel", "Fader", "alpha", AnimationCurve.Linear(0, 1, hideLength, 0));
        var c = new AnimatorController("screen")
            .AddParameter("Show", AnimatorControllerParameterType.Trigger)
            .AddParameter("Hide", AnimatorControllerParameterType.Trigger);
        // No default state is named: the animator starts in Idle, the first state added, and
        // returns to it on a reset.
        c.AddState("Idle", null);
        c.AddState("Shown", show);
        c.AddState("Hidden", hide);
        // The order matters to the cross-fade test, which reaches the Hide transition as
        // anyStateTransitions[1].
        c.AddAnyStateTransition("Shown").When("Show");
        c.AddAnyStateTransition("Hidden").When("Hide");
        return c;
    }

    /// <summary>
    /// The fader returned is the panel's, the one the alpha curve drives; the root's has to be
    /// fetched with GetComponent.
    /// </summary>
    private (Animator animator, Fader fader, GameObject root) Screen(AnimatorController controller)
    {
        var root = new GameObject("screen");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform);
        var fader = panel.AddComponent<Fader>();
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        root.AddComponent<Fader>(); // receives events sent to the animator's own object
        return (animator, fader, root);
    }

    [Fact]
    public void A_trigger_taken_at_once_plays_the_state_until_its_normalised_time_reaches_one()
    {
        var (animator, fader, root) = Screen(ShowHideController());
        animator.SetTrigger("Show");
        animator.Update(0f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Shown"));
        Assert.Equal(Animator.StringToHash("Base Layer.Shown"), info.fullPathHash);
        Assert.Equal(0.5f, info.length, 4);
        Assert.Equal(0f, fader.alpha, 4);
        Assert.Equal(0.5f, root.transform.localScale.X, 4);

        engine.AdvanceRealTime(0.25);
        // 0.25 s of a 0.5 s clip is a normalised time of 0.5, and the linear alpha curve has the
        // same value there.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        Assert.Equal(0.5f, fader.alpha, 2);
        engine.AdvanceRealTime(0.3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
        Assert.Equal(1f, fader.alpha, 4); // held at the end
        Assert.False(animator.GetBool("Show")); // the trigger was used up
    }

    [Fact]
    public void Events_fire_once_per_pass_with_the_state_info_and_parameter()
    {
        var (animator, _, root) = Screen(ShowHideController());
        var own = root.GetComponent<Fader>()!;
        animator.SetTrigger("Show");
        animator.Update(0f);
        // Two seconds are four clip lengths, but the state does not loop, so the event at its end
        // is heard once.
        engine.AdvanceRealTime(2.0);
        Assert.Equal(["shown 7 speed 1"], own.heard);

        var loop = new AnimationClip("loop") { wrapMode = WrapMode.Loop, length = 1f }.AddEvent(0.5f, "Tick").AddEvent(0f, "Named", stringParameter: "start");
        var c = new AnimatorController("looping");
        c.AddState("Spin", loop);
        var (spinner, _, spinRoot) = Screen(c);
        // 2.25 s of a 1 s loop passes 0, 1 and 2 ("start") and 0.5 and 1.5 ("tick"), five events
        // in all. They are heard in time order although the clip was given them the other way
        // round.
        engine.AdvanceRealTime(2.25);
        Assert.Equal(["named start", "tick", "named start", "tick", "named start"], spinRoot.GetComponent<Fader>()!.heard);
        Assert.True(spinner.GetCurrentAnimatorStateInfo(0).loop);
    }

    [Fact]
    public void Cross_fades_report_a_transition_and_blend_then_settle()
    {
        var c = ShowHideController();
        // Gives the Hide transition a length, so the switch becomes a blend during which
        // IsInTransition holds.
        c.baseLayer.anyStateTransitions[1].duration = 0.2f;
        var (animator, fader, _) = Screen(c);
        animator.SetTrigger("Show");
        animator.Update(0f);
        engine.AdvanceRealTime(0.6);
        animator.SetTrigger("Hide");
        animator.Update(0f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Hidden"));
        engine.AdvanceRealTime(0.1);
        // Halfway through the fade Shown holds 1 and Hidden, 0.1 s into its 0.25 s, stands near
        // 0.6, so an even mix is about 0.8. The wide range leaves room for frame steps.
        Assert.InRange(fader.alpha, 0.3f, 0.95f);
        engine.AdvanceRealTime(0.3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.Equal(0f, fader.alpha, 4);
    }

    /// <summary>
    /// The second row pins Greater as strict: 0.5 against a threshold of 0.5 is not taken.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 3f, false)]
    public void Conditions_on_numbers_gate_transitions(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new AnimatorController("n").AddParameter("v", AnimatorControllerParameterType.Float);
        // B is named here before it is added, so a transition's destination must be resolved by
        // name later on.
        c.AddState("A", null).AddTransition("B").When("v", mode, threshold);
        c.AddState("B", null);
        var (animator, _, _) = Screen(c);
        animator.SetFloat("v", value);
        animator.Update(0f);
        Assert.Equal(taken, animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Exit_time_moves_on_after_the_pass_and_bools_persist_unlike_triggers()
    {
        var c = new AnimatorController("e").AddParameter("go", AnimatorControllerParameterType.Bool);
        var a = c.AddState("A", new AnimationClip("a") { length = 1f });
        // With an exit time and no condition, A is left only when its 1 s pass is over: still A at
        // 0.9 s, B at 1.1 s.
        a.AddTransition("B").hasExitTime = true;
        c.AddState("B", new AnimationClip("b") { length = 1f }).AddTransition("C").When("go");
        c.AddState("C", null);
        var (animator, _, _) = Screen(c);
        engine.AdvanceRealTime(0.9);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        engine.AdvanceRealTime(0.2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        animator.SetBool("go", true);
        engine.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("C"));
        // Taking a transition uses up a trigger but leaves a bool as it was set.
        Assert.True(animator.GetBool("go"));
    }

    [Fact]
    public void Switching_off_resets_unless_asked_to_keep_state_and_a_disabled_animator_stands_still()
    {
        var (animator, fader, _) = Screen(ShowHideController());
        animator.SetTrigger("Show");
        animator.Update(0f);
        engine.AdvanceRealTime(0.2);
        animator.enabled = false;
        var frozen = fader.alpha;
        engine.AdvanceRealTime(0.2);
        Assert.Equal(frozen, fader.alpha);
        // Without keepAnimatorStateOnDisable, coming back on starts again in Idle, although Shown
        // was playing when it was switched off.
        animator.enabled = true;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.keepAnimatorStateOnDisable = true;
        // Starting halfway makes a lost position visible: a state that restarted would report 0
        // instead of 0.5.
        animator.Play("Shown", 0, 0.5f);
        animator.enabled = false;
        animator.enabled = true;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.True(animator.HasParameter(Animator.StringToHash("Hide")));
        Assert.False(animator.HasParameter(Animator.StringToHash("Nope")));
    }

    [Fact]
    public void Clips_drive_struct_members_active_state_and_missing_targets_are_skipped()
    {
        // "color.a" drives one member of a struct, "active" switches the object on at 1 and off at
        // 0, and "Missing/Child" matches no object and must not stop the other curves.
        var clip = new AnimationClip("mix") { length = 1f }
            .AddCurve("Panel", "Fader", "color.a", AnimationCurve.Linear(0, 1, 1, 0))
            .AddCurve("Panel", "GameObject", "active", AnimationCurve.Steps((0f, 1f), (0.5f, 0f)))
            .AddCurve("Missing/Child", "Fader", "alpha", AnimationCurve.Linear(0, 0, 1, 1))
            .AddCurve("", "Transform", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 10));
        var c = new AnimatorController("m");
        c.AddState("S", clip);
        var (_, fader, root) = Screen(c);
        engine.AdvanceRealTime(0.25);
        Assert.Equal(0.75f, fader.color.a, 1);
        Assert.True(fader.gameObject.activeSelf);
        // Brings the time to 0.75 s: past the step at 0.5, so the panel is off, and three quarters
        // of the way to 10, so y is near 7.5.
        engine.AdvanceRealTime(0.5);
        Assert.False(fader.gameObject.activeSelf);
        Assert.InRange(root.transform.localPosition.Y, 7.4f, 7.6f);
    }

    [Fact]
    public void The_single_clip_player_loops_pingpongs_and_stops_after_once()
    {
        var go = new GameObject("hazard");
        // Kept inactive until the clip is assigned, so that activation finds a clip and starts
        // playing without a call to Play.
        go.SetActive(false);
        var player = go.AddComponent<OrvanKite.Engine.Animation>();
        player.clip = new AnimationClip("sweep") { wrapMode = WrapMode.PingPong }
            .AddCurve("", "Transform", "localRotation", AnimationCurve.Linear(0, 0, 2, 90));
        go.SetActive(true);
        Assert.True(player.isPlaying);
        engine.AdvanceRealTime(1.0);
        Assert.Equal(45f, go.transform.localRotation, 0);
        engine.AdvanceRealTime(2.0); // 3 s: on the way back
        Assert.Equal(45f, go.transform.localRotation, 0);

        player.wrapMode = WrapMode.Once;
        player.Play();
        // 2.5 s outlasts the 2 s clip, so Once stops the player and leaves the final 90 degrees in
        // place.
        engine.AdvanceRealTime(2.5);
        Assert.False(player.isPlaying);
        Assert.Equal(90f, go.transform.localRotation, 0);

        // Sample applies the pose at the set time even though the player has stopped: 1 s of 2 s
        // gives 45 degrees.
        player.time = 1f;
        player.Sample();
        Assert.Equal(45f, go.transform.localRotation, 0);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Curves_interpolate_between_keys_and_hold_outside(float t, float expected)
    {
        // Outside the keys the end values are held, so 3 gives 1 rather than carrying the line on
        // to 3.
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);
    }

    [Fact]
    public void Eased_and_stepped_curves()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // An eased curve starts flatter than a straight line, which would give exactly 0.1 here.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        // A stepped value holds until the next key: still 1 at 0.99, 5 at 1.5, and the last key's
        // 3 from then on, even at 9.
        var steps = AnimationCurve.Steps((0f, 1f), (1f, 5f), (2f, 3f));
        Assert.Equal(1f, steps.Evaluate(0.99f));
        Assert.Equal(5f, steps.Evaluate(1.5f));
        Assert.Equal(3f, steps.Evaluate(9f));
    }

    [Fact]
    public void A_copied_animator_shares_the_controller_and_binds_to_its_own_tree()
    {
        var (animator, fader, root) = Screen(ShowHideController());
        // Copied while both are idle. Only the copy is triggered, so an alpha still at 0 on the
        // source proves that the copy's curves found its own "Panel".
        var copy = EngineObject.Instantiate(root);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.Same(animator.runtimeAnimatorController, copyAnimator.runtimeAnimatorController);
        copyAnimator.SetTrigger("Show");
        copyAnimator.Update(0f);
        engine.AdvanceRealTime(0.6);
        Assert.Equal(1f, copy.transform.Find("Panel")!.GetComponent<Fader>()!.alpha, 4);
        Assert.Equal(0f, fader.alpha);
        Assert.Equal(Vector3.One, copy.transform.localScale);
    }
}
