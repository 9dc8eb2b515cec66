/*
 * Tests that a screen's animator plays manual show and hide animations and that the screen counts
 * as animating until they end. The constructor registers a detached template, carrying the screen,
 * an Animator and the manual animator, under the name derived from the screen type. The test
 * activates the screen through the context manager, passes state events to SwitchManually and
 * moves engine time past the end of each clip. The template dictionary sits in a static member, so
 * Dispose has to clear it.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.Tests.Binding;

public sealed class UIIntroPanel : BaseManualAnimatedContext;

public sealed class UIIntroPanelAnimator : UIBaseContextManualAnimator<UIIntroPanel>;

public class ContextManualAnimatorTests : GameTest
{
    /// <summary>
    /// Longer than the 0.2 s of the ordinary show, so there is a moment when just the manual
    /// animation is still running.
    /// </summary>
    private const float ManualSeconds = 0.3f;

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("intro")
            .AddParameter("Show", AnimatorControllerParameterType.Trigger)
            .AddParameter("Hide", AnimatorControllerParameterType.Trigger)
            .AddParameter("ManualShow", AnimatorControllerParameterType.Trigger)
            .AddParameter("ManualHide", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", null);
        c.AddState("Shown", new AnimationClip("show").AddCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 0.8f, 0.2f, 1f)));
        c.AddState("Hidden", new AnimationClip("hide").AddCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 1f, 0.2f, 0.8f)));
        // Manual clips move localScale.y while the ordinary ones move localScale.x, so a check on
        // Y tells which kind played.
        c.AddState("ManualShown", new AnimationClip("mshow").AddCurve("", "Transform", "localScale.y", AnimationCurve.Linear(0, 0.5f, ManualSeconds, 1f)));
        c.AddState("ManualHidden", new AnimationClip("mhide").AddCurve("", "Transform", "localScale.y", AnimationCurve.Linear(0, 1f, ManualSeconds, 0.5f)));
        c.AddAnyStateTransition("Shown").When("Show");
        c.AddAnyStateTransition("Hidden").When("Hide");
        c.AddAnyStateTransition("ManualShown").When("ManualShow");
        c.AddAnyStateTransition("ManualHidden").When("ManualHide");
        return c;
    }

    public ContextManualAnimatorTests()
    {
        var template = GameObject.CreateDetached(ContextManager.TemplateNameOf(typeof(UIIntroPanel)));
        template.AddComponent<UIIntroPanel>();
        template.AddComponent<Animator>().runtimeAnimatorController = Controller();
        template.AddComponent<UIIntroPanelAnimator>();
        UIUtils.bundle = null;
        UIUtils.resources = new TemplateDictionary().Add("UI/" + ContextManager.TemplateNameOf(typeof(UIIntroPanel)), template);
    }

    public override void Dispose()
    {
        UIUtils.resources = null;
        base.Dispose();
    }

    /// <summary>
    /// The sign of the speed picks the direction: 1 starts the manual show and -1 the manual hide.
    /// </summary>
    private static AnimationEvent Playing(float speed) => new()
    {
        animatorStateInfo = new AnimatorStateInfo(1, 1, 0.5f, 0.5f, false, speed, 1f),
    };

    [Fact]
    public void The_animator_finds_its_screen_forwards_manual_animations_and_the_screen_waits_for_them()
    {
        var cm = ContextManager.instance!;
        var panel = cm.Activate<UIIntroPanel>()!;
        cm.Flush();
        engine.RunFrames(1);
        var animator = panel.GetComponent<UIIntroPanelAnimator>()!;
        animator.SwitchManually(Playing(1f));
        Assert.True(panel.manualShowInProgress);
        Assert.True(animator.showInProgress);
        engine.AdvanceRealTime(0.25);
        Assert.True(panel.animationsInProgress); // its own 0.2 s show is over; it waits for the manual one
        engine.AdvanceRealTime(ManualSeconds);
        Assert.False(animator.showInProgress);
        Assert.False(panel.animationsInProgress);

        animator.SwitchManually(Playing(-1f));
        Assert.True(animator.hideInProgress);
        engine.AdvanceRealTime(ManualSeconds + 0.1);
        Assert.False(animator.hideInProgress);
        // The manual hide clip ends with Y at 0.5, so this shows that its final value was applied.
        Assert.Equal(0.5f, panel.transform.localScale.Y, 2);
    }
}
