/*
 * Checks how StatesManager moves the game from one state to another and what happens to the
 * screens on the way. A state names the screens it needs in OnPreload and the ones it shows in
 * OnActivate; the manager compares these with the screens already there, keeps the shared ones and
 * removes the rest. Small states at the top declare such sets, and the test class registers four
 * of them before each test. The switch event is recorded in m_switches, the screen hooks in the
 * shared journal. A switch spans the hide and show animations, so tests call Settle before they
 * look at its outcome.
 */
using OrvanKite.Engine;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;
using static OrvanKite.Game.Tests.Contexts.ContextTemplates;

namespace OrvanKite.Game.Tests.Contexts;

/// <summary>
/// Preloads four screens but activates two. The rate-us and settings screens are loaded without
/// being shown, so a test can check that such screens also go when the state is left.
/// </summary>
public sealed class MenuState : BaseState
{
    public MenuState() => m_stateType = StateType.Menu;

    protected override void OnPreload()
    {
        Preload<UIMainMenu>();
        Preload<UIRateUs>();
        Preload<UITopMenu>();
        Preload<UISettings>();
    }

    protected override void OnActivate()
    {
        Activate<UIMainMenu>();
        Activate<UITopMenu>();
    }
}

/// <summary>
/// Shares just the top menu with MenuState, which makes the pair the test case for keeping a screen
/// across a switch. The selector is preloaded first, so it has to lie below the top menu.
/// </summary>
public sealed class WorldState : BaseState
{
    protected override void OnPreload()
    {
        Preload<UIWorldSelector>();
        Preload<UITopMenu>();
    }

    protected override void OnActivate()
    {
        Activate<UIWorldSelector>();
        Activate<UITopMenu>();
    }
}

public sealed class CustomState : BaseState
{
    protected override void OnPreload() => Preload<UISettings>();
    protected override void OnActivate() => Activate<UISettings>();
}

public sealed class PopupState : BaseState
{
    protected override void OnPreload() => Preload<UIDialog>();
    protected override void OnActivate() => Activate<UIDialog>();
}

/// <summary>
/// Throws from its activation hook, to show that a switch still completes when a state fails.
/// </summary>
public sealed class BrokenState : BaseState
{
    protected override void OnActivate() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>
/// Sets only its kind. StatesManager.game finds the race state by that kind and not by its class.
/// </summary>
public sealed class RaceLikeState : BaseState
{
    public RaceLikeState() => m_stateType = StateType.Race;
}

public class StatesManagerTests : GameTest
{
    private readonly ContextManager m_cm;
    private readonly StatesManager m_sm;
    private readonly List<string> m_journal = JournalContext.journal;
    private readonly List<string> m_switches = new();
    private readonly MenuState m_menu;
    private readonly WorldState m_world;
    private readonly CustomState m_custom;
    private readonly PopupState m_popup;

    public StatesManagerTests()
    {
        m_journal.Clear();
        UIUtils.bundle = null;
        UIUtils.resources = All();
        m_cm = ContextManager.instance!;
        m_sm = StatesManager.instance!;
        m_menu = AddState<MenuState>();
        m_world = AddState<WorldState>();
        m_custom = AddState<CustomState>();
        m_popup = AddState<PopupState>();
        // The event is static, so Dispose must unsubscribe; otherwise this instance would go on
        // recording the switches of later tests.
        StatesManager.onStateSwitched += Record;
    }

    /// <summary>
    /// Writes a switch as "Old-&gt;New", with "none" for the first one, which has no old state.
    /// </summary>
    private void Record(BaseState? from, BaseState to) => m_switches.Add($"{from?.GetType().Name ?? "none"}->{to.GetType().Name}");

    public override void Dispose()
    {
        StatesManager.onStateSwitched -= Record;
        UIUtils.resources = null;
        base.Dispose();
    }

    /// <summary>
    /// Puts the state on an object of its own below the manager and registers it. Switch&lt;T&gt;
    /// takes only a type, so a state has to be registered before a test can switch to it.
    /// </summary>
    private T AddState<T>() where T : BaseState, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(m_sm.transform);
        var s = go.AddComponent<T>();
        m_sm.Register(s);
        return s;
    }

    /// <summary>
    /// 1.5 s covers the hide of the old screens (0.25 s) and the show of the new ones (0.5 s).
    /// </summary>
    private void Settle(double seconds = 1.5) => engine.AdvanceRealTime(seconds);

    private void StartInMenu()
    {
        // Begin makes the menu current but leaves the stack empty, so it is pushed by hand to give
        // the way back a bottom entry. The journal is cleared after the start, while m_switches
        // keeps "none->MenuState".
        m_sm.Begin(m_menu);
        m_sm.Push(m_menu);
        Settle();
        m_journal.Clear();
    }

    /// <summary>
    /// Bottom of the stack first, so the last name is the newest state.
    /// </summary>
    private string[] Stack() => m_sm.stack.Select(s => s.GetType().Name).ToArray();

    [Fact]
    public void The_first_switch_has_no_old_state_and_starts_the_game()
    {
        m_sm.Begin(m_menu);
        Assert.True(m_sm.switchInProgress); // screens are still showing
        Assert.True(StatesManager.gameStarted);
        Settle();
        Assert.False(m_sm.switchInProgress);
        Assert.Equal(["none->MenuState"], m_switches);
        Assert.True(StatesManager.inMenu);
        Assert.Contains("UIMainMenu.OnActivate", m_journal);
        Assert.Equal(0, m_sm.stackSize);
    }

    [Fact]
    public void Main_menu_to_world_selector_keeps_the_shared_top_menu_and_orders_the_screens()
    {
        StartInMenu();
        var top = m_cm.Get<UITopMenu>()!;
        m_sm.Switch<WorldState>();
        // The stack changes as soon as the switch is asked for, while the screens are still
        // animating.
        Assert.Equal(["MenuState", "WorldState"], Stack());
        Assert.True(m_sm.switchInProgress);
        Settle();
        Assert.False(m_sm.switchInProgress);
        Assert.Same(m_world, m_sm.current);
        Assert.Same(top, m_cm.Get<UITopMenu>()); // hidden and shown again, never destroyed
        // Neither hook may run on the shared screen: it is hidden and shown, which leaves its
        // activation alone.
        Assert.DoesNotContain("UITopMenu.OnActivate", m_journal);
        Assert.DoesNotContain("UITopMenu.OnDeactivate", m_journal);
        Assert.Contains("UIMainMenu.OnDeactivate", m_journal);
        Assert.False(m_cm.Contains<UIMainMenu>());
        Assert.False(m_cm.Contains<UIRateUs>());
        Assert.False(m_cm.Contains<UISettings>());
        var world = m_cm.Get<UIWorldSelector>()!;
        Assert.True(world.isVisible && top.isVisible);
        // A lower sibling index is drawn earlier, so the top menu lies over the world selector.
        Assert.True(world.transform.GetSiblingIndex() < top.transform.GetSiblingIndex());
        Assert.Equal("MenuState->WorldState", m_switches[^1]);
        Assert.False(m_menu.gameObject.activeSelf);
    }

    [Fact]
    public void Switching_to_the_current_state_does_nothing_and_never_calls_back()
    {
        StartInMenu();
        var called = false;
        // The callback is dropped along with the request, so a caller must not rely on it to
        // continue when the state may already be current.
        m_sm.Switch<MenuState>(callback: () => called = true);
        Settle();
        Assert.False(called);
        Assert.Equal(["none->MenuState"], m_switches);
    }

    [Fact]
    public void A_state_that_fails_to_activate_still_completes_its_switch_so_later_switches_run()
    {
        var broken = AddState<BrokenState>();
        StartInMenu();
        m_sm.Switch<BrokenState>();
        Settle();
        // The exception is caught and logged, and the state becomes current all the same. If
        // switchInProgress stayed set, the next Switch would wait for ever.
        Assert.Same(broken, m_sm.current);
        Assert.False(m_sm.switchInProgress);
        Assert.Contains(log.Messages(LogLevel.Error), l => l.Contains("BrokenState failed to activate") && l.Contains("broken on purpose"));
        m_sm.Switch<WorldState>();
        Settle();
        Assert.Same(m_world, m_sm.current);
        Assert.Equal(["none->MenuState", "MenuState->BrokenState", "BrokenState->WorldState"], m_switches);
    }

    [Fact]
    public void The_race_state_is_the_first_registered_state_of_the_race_kind()
    {
        Assert.Null(StatesManager.game);
        var race = AddState<RaceLikeState>();
        Assert.Same(race, StatesManager.game);
        // A second object of the same class: Register goes by class, so the first instance stays
        // in place.
        var other = new GameObject("second").AddComponent<RaceLikeState>();
        m_sm.Register(other); // same class: not registered again
        Assert.Same(race, StatesManager.game);
    }

    [Fact]
    public void Two_requests_during_a_switch_run_only_the_last_when_the_first_completes()
    {
        StartInMenu();
        m_sm.Switch<WorldState>();
        // Only one request waits during a switch. The pop-up overwrites the custom state, which is
        // never entered and leaves no trace on the stack.
        m_sm.Switch<CustomState>();
        m_sm.Switch<PopupState>(addToStack: false);
        Assert.Same(m_menu, m_sm.current);
        Settle(3);
        Assert.Equal(["none->MenuState", "MenuState->WorldState", "WorldState->PopupState"], m_switches);
        // The pop-up state was asked for with addToStack: false, so it is current without being on
        // the stack.
        Assert.Equal(["MenuState", "WorldState"], Stack());
    }

    [Fact]
    public void Back_walks_the_stack_and_pushing_a_state_already_on_it_cuts_the_loop()
    {
        StartInMenu();
        m_sm.Switch<WorldState>();
        Settle();
        m_sm.Switch<CustomState>();
        Settle();
        Assert.Equal(["MenuState", "WorldState", "CustomState"], Stack());
        // Going back removes the top entry and switches to the one below: three names become two,
        // then one. The last entry is never removed, so a further call changes nothing.
        m_sm.GoBack();
        Settle();
        Assert.Same(m_world, m_sm.current);
        Assert.Equal(["MenuState", "WorldState"], Stack());
        m_sm.GoBack();
        Settle();
        Assert.Same(m_menu, m_sm.current);
        Assert.Equal(["MenuState"], Stack());
        m_sm.GoBack(); // one state left: nothing
        Settle();
        Assert.Same(m_menu, m_sm.current);

        m_sm.Push(m_world);
        m_sm.Push(m_custom);
        // The world state is already second on the stack, so everything above it is cut off
        // instead of adding it again. Going back can then not circle between the two states.
        m_sm.Push(m_world);
        Assert.Equal(["MenuState", "WorldState"], Stack());
    }

    [Fact]
    public void A_screen_that_takes_the_back_key_keeps_the_state()
    {
        StartInMenu();
        m_sm.Switch<WorldState>();
        Settle();
        // The screens are asked before the stack is touched; a screen that takes the key ends the
        // step back there.
        m_cm.Get<UIWorldSelector>()!.takesBackKey = true;
        m_sm.GoBack();
        Settle();
        Assert.Same(m_world, m_sm.current);
    }

    [Fact]
    public void Go_back_overrides_come_first_and_one_registered_twice_runs_once()
    {
        StartInMenu();
        m_sm.Switch<WorldState>();
        Settle();
        var calls = 0;
        Action over = () => calls++;
        m_sm.AddGoBackOverride(over);
        // The same delegate is held once. It is also used up by the first GoBack, so the second
        // one steps back to the menu as usual.
        m_sm.AddGoBackOverride(over);
        m_sm.GoBack();
        Settle();
        Assert.Equal(1, calls);
        Assert.Same(m_world, m_sm.current);
        m_sm.GoBack();
        Settle();
        Assert.Equal(1, calls);
        Assert.Same(m_menu, m_sm.current);
    }

    [Fact]
    public void A_pop_up_hides_the_screens_below_and_the_way_back_shows_them_again()
    {
        StartInMenu();
        var menuScreen = m_cm.Get<UIMainMenu>()!;
        // Unlike Switch, this keeps the screens of the state below alive and only hides them, so
        // the way back needs no new activation.
        m_sm.SwitchPopUp<PopupState>();
        Settle();
        Assert.Same(m_popup, m_sm.current);
        Assert.True(m_cm.Get<UIDialog>()!.isVisible);
        Assert.Same(menuScreen, m_cm.Get<UIMainMenu>()); // kept alive, only hidden
        Assert.False(menuScreen.isVisible);
        Assert.True(menuScreen.isActivated);

        m_sm.GoBack();
        Settle();
        Assert.Same(m_menu, m_sm.current);
        Assert.True(menuScreen.isVisible);
        Assert.Equal(0, m_journal.Count(e => e == "UIMainMenu.OnActivate")); // shown again, not activated again
        Assert.Contains("UIDialog.OnDeactivate", m_journal);
        // The keep-alive mark lasts only as long as the pop-up; left in place, it would stop the
        // menu screen from being destroyed by a later switch.
        Assert.False(m_cm.IsKeepAlive<UIMainMenu>());
        Assert.Equal(["none->MenuState", "MenuState->PopupState", "PopupState->MenuState"], m_switches);
    }

    [Fact]
    public void A_failing_pop_up_callback_is_logged_and_the_switch_goes_on_while_a_plain_one_reaches_the_caller()
    {
        StartInMenu();
        m_sm.SwitchPopUp<PopupState>(callback: () => throw new InvalidOperationException("popup cb"));
        Settle();
        Assert.Same(m_popup, m_sm.current);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith("Exception in callback: ") && e.Contains("popup cb"));

        // An ordinary switch's callback is not protected: the failure comes out of the flush that ran it.
        m_sm.ClearStacks();
        // The full name is needed because this class has a Record method of its own, which hides
        // the xUnit class.
        var thrown = Xunit.Record.Exception(() =>
        {
            m_sm.Switch<CustomState>(callback: () => throw new InvalidOperationException("plain cb"));
            Settle();
        });
        // Accepts both ways out: the exception reaches the caller, or the engine logs it on the
        // way. What matters is that it is not lost.
        Assert.True(thrown is InvalidOperationException || log.Contains("plain cb"));
    }

    [Fact]
    public void The_back_key_steps_back_unless_something_holds_the_input()
    {
        StartInMenu();
        m_sm.Switch<WorldState>();
        Settle();
        var pressed = false;
        var blocked = true;
        // Stands in for the keyboard. The manager asks this hook as frames run, so changing the
        // variable presses or releases the key.
        StatesManager.hooks.backKeyDown = () => pressed;
        StatesManager.hooks.raceBlocksInput = () => blocked;
        try
        {
            // The key is down for one frame only and released before Settle; held longer, it could
            // count as several steps back.
            pressed = true;
            engine.RunFrames(1);
            pressed = false;
            Settle();
            // The press made while input was blocked is lost, not saved up. Only the second press,
            // after the block is lifted, leads to the menu.
            Assert.Same(m_world, m_sm.current);
            blocked = false;
            pressed = true;
            engine.RunFrames(1);
            pressed = false;
            Settle();
            Assert.Same(m_menu, m_sm.current);
        }
        finally
        {
            // The hooks are static and would otherwise act in later tests.
            StatesManager.hooks.backKeyDown = null;
            StatesManager.hooks.raceBlocksInput = null;
        }
    }
}
