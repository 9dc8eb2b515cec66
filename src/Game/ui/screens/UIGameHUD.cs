using System.Globalization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The race screen: turns the player's drag (or keys, or a gamepad's stick) into the ship's
/// steering, draws the virtual stick, points at the next checkpoint, shows the level caption and
/// starts the countdown on a tap. The race activates it for the overview, the countdown and the run.
/// </summary>
[UpdateOrder(RaceUpdateOrder.Steering)]
public sealed partial class UIGameHUD : BaseContext, IRaceSteering
{
    /// <summary>No finger is steering.</summary>
    public const int DefaultPointerId = -500;
    /// <summary>World units the steering arrow leads the ship by at full force.</summary>
    public const float MaxArrowShift = 3f;
    /// <summary>Steering vector to the ship's force.</summary>
    public const float DeltaToDirection = 0.025f;

    public GameObject? navigator;
    public RectTransform? navigatorArrow;
    public CountdownAnimation? countdownAnimation;
    public RectTransform? controllerBase;
    public RectTransform? controllerTarget;

    private readonly BoolProperty m_showWaitForTap = new(false);
    private readonly StringProperty m_levelName = new("");
    private readonly StringProperty m_navDistance = new("");

    private IShipControls m_controls = DefaultShipControls.instance;
    private GameState? m_race;
    private bool m_subscribed;

    /// <summary>The race this screen steers in; the registered race state unless set.</summary>
    public GameState? race
    {
        get => m_race ?? GameState.current;
        set => m_race = value;
    }

    public bool showWaitForTap => m_showWaitForTap.value;
    public string levelName => m_levelName.value ?? "";
    public string navDistance => m_navDistance.value ?? "";
    public IShipControls controls => m_controls;

    protected override void OnActivate()
    {
        countdownAnimation?.Stop();
        m_showWaitForTap.value = false;
        UpdateLevelInfo();
        m_controls = RaceRules.ControlsFor(RaceProfile.league);
        ResetSteering();
        if (race is { } r && r.steering is null) r.steering = this;
        SubscribePointers(true);
    }

    protected override void OnDeactivate()
    {
        SubscribePointers(false);
        ReleaseFinger();
        if (race is { } r && ReferenceEquals(r.steering, this)) r.steering = null;
    }

    protected override void OnShow()
    {
        UpdateLevelInfo();
        if (race is { } r && !m_subscribed)
        {
            r.onStateChanged += HandleStateChanged;
            m_subscribed = true;
        }
    }

    protected override void OnHide() => UnsubscribeRace();

    protected override void OnDestroyed()
    {
        UnsubscribeRace();
        SubscribePointers(false);
    }

    private void UnsubscribeRace()
    {
        if (!m_subscribed) return;
        if (race is { } r) r.onStateChanged -= HandleStateChanged;
        m_subscribed = false;
    }

    private void HandleStateChanged(GameState.State state)
    {
        if (state == GameState.State.LevelObserve) UpdateLevelInfo();
    }

    /// <summary>The level caption: "Level N" in the player's language.</summary>
    public void UpdateLevelInfo()
    {
        var r = race;
        var index = RaceProfile.model is null && r is not null ? r.levelIndex : RaceProfile.lastLevelIndex;
        m_levelName.value = string.Format(CultureInfo.CurrentCulture, "level_caption".Localized(), (index + 1).ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>The overview: the tap prompt is up and the stick hidden.</summary>
    public void WaitForTap()
    {
        m_showWaitForTap.value = true;
        if (controllerBase) controllerBase!.gameObject.SetActive(false);
    }

    public void PlayStartAnim()
    {
        if (countdownAnimation is null || !countdownAnimation) return;
        countdownAnimation.Stop();
        countdownAnimation.Play();
    }

    /// <summary>The prompt's button (or Space, Enter, the gamepad's A): the countdown begins.</summary>
    public void HandleTapToStart()
    {
        if (!m_showWaitForTap.value) return;
        m_showWaitForTap.value = false;
        if (race is { } r && r.state == GameState.State.LevelObserve) r.state = GameState.State.Countdown;
    }

    /// <summary>
    /// Leaves the race for the main menu with the stacks cleared (the back key goes back one step
    /// instead); in a build without menus the game closes (the profile is saved at every finish).
    /// </summary>
    public void HandleClose()
    {
        if (closeOverride is { } custom)
        {
            custom();
            return;
        }
        if (LeaveRace.ToMainMenu()) return;
        Log.Info("UIGameHUD -> closed: leaving the game");
        Application.Quit();
    }

    /// <summary>What the close button does instead (tests).</summary>
    public Action? closeOverride { get; set; }

    // The back key in the race is the close button.
    // A dialog over the race keeps it: the back key must not close the game behind the player's reading.
    // With a menu behind the race (the level map), the states manager goes back to it.
    public override bool TryGoBack()
    {
        if (menuBehind && closeOverride is null) return true;
        if (dialogOpen) return false; // closing the game behind a message the player is reading: no
        HandleClose();
        return false;
    }

    private static bool menuBehind =>
        OrvanKite.Game.States.StatesManager.hasInstance &&
        OrvanKite.Game.States.StatesManager.instance!.stack.Any(s => s && s.stateType == OrvanKite.Game.States.StateType.Menu);

    private static bool dialogOpen => IsUp<UIDialog>() || IsUp<UIImageDialog>() || IsUp<UITutorialDialog>();

    protected override void Update()
    {
        if (!isActivated) return;
        // A dialog over the race takes the keys (its own button closes it).
        var keys = !dialogOpen;
        if (keys && m_showWaitForTap.value && inputEnabled && StartKeyDown()) HandleTapToStart();
        UpdateKeySteering(keys ? Time.unscaledDeltaTime : -1f);
        KeepArrowAlongSteering();
        UpdateNavigator();
    }

    private static bool IsUp<T>() where T : BaseContext => Get<T>() is { } c && c && c.isActivated;

    private static bool StartKeyDown() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.JoystickButton0);
}
