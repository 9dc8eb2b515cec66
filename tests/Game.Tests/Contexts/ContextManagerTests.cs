/*
 * Checks how ContextManager turns requests such as Activate, Hide and Deactivate into screens that
 * appear, animate and go away. A request is only noted at first; Flush, or the next frame, carries
 * it out, and the animations then need engine time. Most tests therefore go through request, Flush
 * and Settle, and read the result from the screen's flags and from the shared journal. Templates
 * come from the static UIUtils.bundle and UIUtils.resources, which the constructor sets up for
 * each test. TemplateSourceTests does the same with prefab files on disk.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Contexts;
using static OrvanKite.Game.Tests.Contexts.ContextTemplates;

namespace OrvanKite.Game.Tests.Contexts;

public class ContextManagerTests : GameTest
{
    private readonly ContextManager m_cm;
    private readonly List<string> m_journal = JournalContext.journal;

    public ContextManagerTests()
    {
        // The journal is static and still holds the hooks of earlier tests; without this the exact
        // comparisons below would fail.
        m_journal.Clear();
        UIUtils.bundle = null;
        UIUtils.resources = All();
        m_cm = ContextManager.instance!;
    }

    public override void Dispose()
    {
        UIUtils.resources = null;
        base.Dispose();
    }

    /// <summary>
    /// Moves engine time forward, so nothing really waits. The default of 1 s covers a show of 0.5
    /// s followed by a hide of 0.25 s.
    /// </summary>
    private void Settle(double seconds = 1.0) => engine.AdvanceRealTime(seconds);

    [Fact]
    public void Activation_creates_from_the_template_shows_with_animation_and_a_deactivation_destroys_a_managed_screen()
    {
        var done = new List<string>();
        var menu = m_cm.Activate<UIMainMenu>(callback: () => done.Add("activated"))!;
        Assert.True(menu.isManaged);
        Assert.False(menu.gameObject.activeSelf); // created inactive, nothing runs before the flush
        var flushed = false;
        // Two callbacks with different timing: the one given to Activate runs when the request is
        // carried out, the one given to Flush only when the animations have ended.
        m_cm.Flush(() => flushed = true);
        Assert.Equal(["activated"], done); // called on commit, before the show ends
        Assert.True(menu.animationsInProgress);
        Assert.False(flushed);
        Settle(ShowSeconds + 0.1);
        Assert.True(flushed);
        Assert.Equal(["UIMainMenu.OnActivate", "UIMainMenu.OnShow"], m_journal);
        Assert.True(menu.isVisible);

        // The hide animation plays first. Only after it does the callback run and the object get
        // destroyed, hence the Settle before the asserts.
        m_cm.Deactivate<UIMainMenu>(cb: () => done.Add("deactivated"));
        m_cm.Flush();
        Settle(HideSeconds + 0.1);
        Assert.Equal(["activated", "deactivated"], done);
        Assert.False(menu.gameObject); // managed, not kept alive: gone
        Assert.False(m_cm.Contains<UIMainMenu>());
    }

    [Fact]
    public void Activate_then_hide_before_a_flush_leaves_one_hide_and_the_activation_callback_never_runs()
    {
        var called = false;
        m_cm.Activate<UIMainMenu>(callback: () => called = true);
        // One request is kept per screen, so the hide replaces the activation and its callback is
        // lost with it. ContainFlagToActivation is still true because it also counts a waiting
        // hide.
        m_cm.Hide<UIMainMenu>();
        Assert.True(m_cm.ContainFlagToActivation(typeof(UIMainMenu)));
        m_cm.Flush();
        Settle();
        Assert.False(called);
        Assert.Empty(m_journal); // a hide of an inactive screen does nothing
    }

    [Fact]
    public void A_hidden_screen_activated_again_is_shown_without_a_second_activation()
    {
        m_cm.Activate<UITopMenu>();
        m_cm.Flush();
        Settle();
        m_cm.Hide<UITopMenu>(ContextActionFlags.DontSwitchObject);
        m_cm.Flush();
        Settle();
        var top = m_cm.Get<UITopMenu>()!;
        Assert.Equal(ContextActionType.Hide, top.currentActionType);
        Assert.True(top.isActivated);
        // A hide does not undo the activation. The second Activate therefore becomes a plain show:
        // OnActivate stays at one call, and the activation callback is not run.
        var called = false;
        m_cm.Activate<UITopMenu>(callback: () => called = true);
        m_cm.Flush();
        Settle();
        Assert.Equal(1, m_journal.Count(e => e == "UITopMenu.OnActivate"));
        Assert.False(called);
        Assert.True(top.isVisible);
    }

    [Fact]
    public void A_silent_deactivation_hides_and_switches_off_but_runs_no_hooks()
    {
        m_cm.Activate<UIDialog>();
        m_cm.Flush();
        Settle();
        // Without this the managed screen would be destroyed at the end of the deactivation, and
        // there would be no object left to inspect.
        m_cm.KeepAlive<UIDialog>();
        m_journal.Clear();
        m_cm.Deactivate<UIDialog>(ContextActionFlags.Silent);
        m_cm.Flush();
        Settle();
        var dialog = m_cm.Get<UIDialog>()!;
        Assert.False(dialog.gameObject.activeSelf);
        // Silent skips the hooks and leaves the activation flag set, so the object is switched off
        // while isActivated still says true.
        Assert.True(dialog.isActivated);
        Assert.Empty(m_journal);
    }

    [Fact]
    public void A_deactivation_asked_during_the_show_plays_its_hide_after_the_show()
    {
        var menu = m_cm.Activate<UIMainMenu>()!;
        m_cm.Flush();
        // The times add up: the deactivation is asked 0.1 s into a show of 0.5 s, at 0.3 s the
        // show is still running, at 0.8 s it has ended and the hide has begun, and the last 0.45 s
        // leaves room for the rest of the hide.
        Settle(0.1);
        m_cm.Deactivate<UIMainMenu>();
        m_cm.Flush();
        Settle(0.2);
        Assert.True(menu.gameObject.activeSelf); // still showing
        Settle(ShowSeconds);
        Assert.Contains("UIMainMenu.OnShow", m_journal);
        Settle(HideSeconds + 0.2);
        Assert.Equal("UIMainMenu.OnDeactivate", m_journal[^1]);
        Assert.True(m_journal.IndexOf("UIMainMenu.OnShow") < m_journal.IndexOf("UIMainMenu.OnHide"));
    }

    [Fact]
    public void A_show_asked_while_a_deactivation_hides_the_screen_is_dropped()
    {
        m_cm.Activate<UIMainMenu>();
        m_cm.Flush();
        Settle();
        m_cm.Deactivate<UIMainMenu>();
        // The flush starts the hide of the deactivation. From then on the screen is on its way
        // out, so the Show below is refused at once and not kept for later.
        m_cm.Flush();
        m_cm.Show<UIMainMenu>();
        Assert.False(m_cm.ContainFlagToActivation(typeof(UIMainMenu)));
    }

    [Fact]
    public void Input_is_refused_while_the_show_animation_runs()
    {
        var menu = m_cm.Activate<UIMainMenu>()!;
        var plain = m_cm.Activate<UIPlain>()!;
        m_cm.Flush();
        Assert.False(menu.IsPointerAllowed(default));
        Assert.True(plain.IsPointerAllowed(default)); // no animator: shown at once
        Settle(ShowSeconds + 0.1);
        Assert.True(menu.IsPointerAllowed(default));
    }

    [Fact]
    public void Flush_callbacks_run_at_once_when_idle_and_once_when_asked_twice_during_an_animation()
    {
        var count = 0;
        // Kept in a variable so that both calls pass the same delegate. Two separate lambdas would
        // be two different callbacks, and the duplicate could not be recognised.
        Action cb = () => count++;
        m_cm.Flush(cb);
        Assert.Equal(1, count);
        m_cm.Activate<UIMainMenu>();
        m_cm.Flush();
        m_cm.Flush(cb);
        m_cm.Flush(cb);
        Assert.Equal(1, count);
        Settle();
        // One call came from the idle flush and one from the two requests made during the
        // animation, which were merged.
        Assert.Equal(2, count);
    }

    [Fact]
    public void Requests_are_carried_out_by_the_next_frame_without_an_explicit_flush()
    {
        m_cm.Activate<UIPlain>();
        // UIPlain has no animator, so activation and show both fit in a single frame.
        engine.RunFrames(1);
        Assert.Equal(["UIPlain.OnActivate", "UIPlain.OnShow"], m_journal);
    }

    [Fact]
    public void Held_back_actions_wait_for_every_visible_animation()
    {
        m_cm.Activate<UIMainMenu>();
        // UIPlain could show at once, so only the flag keeps it waiting here, for the 0.5 s show
        // of the main menu.
        m_cm.Activate<UIPlain>(ContextActionFlags.AfterAllAnimations);
        m_cm.Flush();
        Assert.DoesNotContain("UIPlain.OnActivate", m_journal);
        Settle(ShowSeconds + 0.1);
        Assert.Contains("UIPlain.OnActivate", m_journal);
    }

    [Fact]
    public void Sorting_orders_and_preload_order_decide_the_drawing_order()
    {
        UIUtils.resources = new TemplateDictionary()
            .Add("UI/UIMainMenu", Make<UIMainMenu>(false, 0))
            .Add("UI/UIRateUs", Make<UIRateUs>(false, 5))
            .Add("UI/UITopMenu", Make<UITopMenu>(false, 3))
            .Add("UI/UISettings", Make<UISettings>(false, -1))
            .Add("UI/UIWorldSelector", Make<UIWorldSelector>(false, 0));
        // Load creates the screens in this order and does not sort them; SortLoadedContexts does.
        // The sort is by sorting order, lowest first: -1, 0, 0, 3, 5. The two screens with 0 keep
        // their preload order, so the main menu stays before the world selector.
        m_cm.Preload<UISettings>();
        m_cm.Preload<UIRateUs>();
        m_cm.Preload<UIMainMenu>();
        m_cm.Preload<UITopMenu>();
        m_cm.Preload<UIWorldSelector>();
        m_cm.Load();
        string[] Order() => Enumerable.Range(0, m_cm.root2D.childCount).Select(i => m_cm.root2D.GetChild(i).name).ToArray();
        Assert.Equal(["UISettings(Clone)", "UIRateUs(Clone)", "UIMainMenu(Clone)", "UITopMenu(Clone)", "UIWorldSelector(Clone)"], Order());
        m_cm.SortLoadedContexts();
        Assert.Equal(["UISettings(Clone)", "UIMainMenu(Clone)", "UIWorldSelector(Clone)", "UITopMenu(Clone)", "UIRateUs(Clone)"], Order());
    }

    [Fact]
    public void Templates_are_named_without_the_context_suffix_and_found_in_sub_folders()
    {
        Assert.Equal("UISettings", ContextManager.TemplateNameOf(typeof(UISettings)));
        Assert.Equal("ShopPanel", ContextManager.TemplateNameOf(typeof(ShopPanelContext)));
        Assert.NotNull(m_cm.Activate<ShopPanelContext>());
        // Bundle templates are keyed by the bare name, resources by "UI/" and the name. The
        // resource template of UIDialog has order 0, so reading 9 proves which source was used.
        UIUtils.bundle = new TemplateDictionary().Add("UIDialog", Make<UIDialog>(false, 9));
        Assert.Equal(9, m_cm.Activate<UIDialog>()!.sortingOrder); // the bundle comes before the resources
        UIUtils.resources = new TemplateDictionary();
        UIUtils.bundle = null;
        // With no template in either source the result is null and not an exception.
        Assert.Null(m_cm.Activate<UIRateUs>());
    }

    [Fact]
    public void Locked_screens_ignore_requests_and_back_key_goes_to_the_newest_active_screen_first()
    {
        m_cm.Activate<UIPlain>();
        m_cm.Activate<UIDialog>();
        m_cm.Flush();
        Settle();
        // The deactivation of a locked screen is dropped, not put off: nothing is waiting
        // afterwards, and the dialog is still there after the unlock.
        m_cm.Lock<UIDialog>();
        m_cm.Deactivate<UIDialog>();
        Assert.False(m_cm.ContainFlagToActivation(typeof(UIDialog)));
        m_cm.Unlock<UIDialog>();

        // The dialog was activated last, so it is asked first. When it takes the key, UIPlain is
        // not asked at all and TryGoBack returns false; otherwise both are asked and the result is
        // true.
        m_cm.Get<UIDialog>()!.takesBackKey = true;
        m_journal.Clear();
        Assert.False(m_cm.TryGoBack());
        Assert.Equal(["UIDialog.TryGoBack"], m_journal);
        m_cm.Get<UIDialog>()!.takesBackKey = false;
        m_journal.Clear();
        Assert.True(m_cm.TryGoBack());
        Assert.Equal(["UIDialog.TryGoBack", "UIPlain.TryGoBack"], m_journal);
        Assert.IsAssignableFrom<JournalContext>(m_cm.Get(typeof(JournalContext))); // a base class finds a derived screen
    }

    [Fact]
    public void Switch_replaces_one_screen_by_another_keeping_the_rest()
    {
        m_cm.Activate<UITopMenu>();
        m_cm.Activate<UIMainMenu>();
        m_cm.Flush();
        Settle();
        m_journal.Clear();
        var steps = new List<string>();
        // The three callbacks mark the stages of the switch in order. The top menu is not part of
        // the switch and must not be activated again.
        m_cm.Switch<UIMainMenu, UIWorldSelector>(() => steps.Add("before"), () => steps.Add("on"), () => steps.Add("after"));
        Settle(2);
        Assert.Equal(["before", "on", "after"], steps);
        Assert.False(m_cm.Contains<UIMainMenu>());
        Assert.True(m_cm.Get<UIWorldSelector>()!.isVisible);
        Assert.True(m_cm.Get<UITopMenu>()!.isVisible);
        Assert.DoesNotContain("UITopMenu.OnActivate", m_journal);
    }
}

public class TemplateSourceTests : GameTest
{
    [Fact]
    public void Screens_are_made_from_templates_in_the_built_in_resources_sub_folders_included()
    {
        var root = Directory.CreateTempSubdirectory("ok-res").FullName;
        var previous = Resources.rootPath;
        Directory.CreateDirectory(Path.Combine(root, "UI", "Settings"));
        // The template is written as a real prefab file, one folder below UI, so the lookup has to
        // search sub-folders and read the file.
        File.WriteAllBytes(Path.Combine(root, "UI", "Settings", "UIPlain.prefab"), PrefabWriter.Write(ContextTemplates.Make<UIPlain>(animated: false)));
        Resources.rootPath = root;
        // Drops what was loaded under the previous root, so that the lookup goes to the new
        // folder.
        Resources.UnloadAll();
        UIUtils.bundle = new MainBundleTemplates();
        UIUtils.resources = new ResourceTemplates();
        try
        {
            var plain = ContextManager.instance!.Activate<UIPlain>();
            Assert.NotNull(plain);
            engine.RunFrames(1);
            Assert.True(plain!.isVisible);
            Assert.Null(ContextManager.instance.Activate<UIDialog>()); // no such template anywhere
        }
        finally
        {
            // The resource root is static, so it is put back even when an assert fails; later
            // tests would otherwise look in a deleted folder.
            Resources.rootPath = previous;
            Resources.UnloadAll();
            UIUtils.resources = null;
            Directory.Delete(root, true);
        }
    }
}
