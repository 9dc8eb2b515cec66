using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>
/// The main menu: the title screen with the top bar, a frozen ship on show, and now and then the
/// rating prompt. It is always the bottom of the back stack, so every way back ends here.
/// </summary>
public sealed class MainMenuState : BaseState
{
    public const float MenuShipShift = 0.54f;
    public const float MenuShipTrailSeconds = 1f;
    public static readonly Vector2 MenuShipTrailGravity = new(0f, -2f);

    /// <summary>Camera size setting (the camera shows it ÷ 14 × 5 units); the level map uses it too.</summary>
    public int cameraSize = 14;

    /// <summary>The menu ship's template in the content bundle.</summary>
    public string menuPlayerTemplate = "Ship";

    /// <summary>Where the ship is placed, and its parent.</summary>
    public Transform? menuPlayerPos;

    /// <summary>Moved to just above the top of the screens' root when the menu opens.</summary>
    public Transform? menuPlayerShift;

    private Player? m_menuPlayer;

    // Applied once a run of the game (per engine loop).
    private sealed class DisplayApplied { public bool inited; }

    public MainMenuState() => m_stateType = StateType.Menu;

    /// <summary>The decorative ship while the menu is current.</summary>
    public Player? menuPlayer => m_menuPlayer;

    protected override void OnPreload()
    {
        Preload<UIMainMenu>();
        Preload<UIRateUs>();
        if (MenuStateTopBar.type is { } t && ContextManager.hasInstance) ContextManager.instance!.Preload(t);
        Preload<UISettings>();
    }

    protected override void OnActivate()
    {
        PlaceMenuShip();
        MenuCamera.Place(cameraSize);
        var display = LoopService<DisplayApplied>.current;
        if (!display.inited)
        {
            // The window keeps the display mode the player chose (full screen or a window size): a
            // desktop game does not take over the screen unasked. The frame rate target (60) is the window's own.
            display.inited = true;
            DisplaySettings.ApplyStored();
        }
        if (StatesManager.hasInstance)
        {
            var states = StatesManager.instance!;
            states.ClearStacks();
            states.Push(this);
        }
        Activate<UIMainMenu>();
        if (MenuStateTopBar.type is { } top) Activate(top);
        MaybeAskForRating();
        PlaceShift();
    }

    protected override void OnDeactivate()
    {
        if (m_menuPlayer) Destroy(m_menuPlayer!.gameObject);
        m_menuPlayer = null;
    }

    /// <summary>Shows the rating prompt when the rule says so, stamping the time it was shown.</summary>
    public bool MaybeAskForRating()
    {
        if (GamePrefs.instance?.player is not { } profile) return false;
        var now = ProfileClock.nowTicks;
        if (!RateUsRule.ShouldAsk(profile.GetTotalProgress(), profile.rateUsAccepted, profile.rateusLastShown, now)) return false;
        profile.rateusLastShown = now;
        profile.Save();
        Activate<UIRateUs>();
        return true;
    }

    /// <summary>Opens this game's page in the store.</summary>
    public void RateUs() => MenuLinks.Open(MenuLinks.storeLink);

    /// <summary>Opens the maker's social page: in the social app when it is installed, on the web otherwise.</summary>
    public void OpenInstagram()
    {
        if (AppDetector.IsInstagramInstalled()) MenuLinks.Open(MenuLinks.SocialAppLinkPrefix + MenuLinks.socialAccount);
        else MenuLinks.Open(MenuLinks.socialWebPage);
    }

    private void PlaceMenuShip()
    {
        var template = MainBundle.mainBundle?.LoadAsset<GameObject>(menuPlayerTemplate)?.GetComponent<Player>();
        if (template is null || menuPlayerPos is null)
        {
            Log.Warning($"MainMenuState -> no menu ship (template \"{menuPlayerTemplate}\")");
            return;
        }
        var ship = Instantiate(template, menuPlayerPos);
        ship.transform.position = menuPlayerPos.position;
        ship.transform.rotation = 0f;
        ship.nickname = "";
        ship.freezed = true;
        if (ship.trail) ship.trail!.time = MenuShipTrailSeconds;
        ship.trailGravity = MenuShipTrailGravity;
        ship.visible = true;
        ship.transform.localPosition = Vector3.Zero;
        if (GamePrefs.instance?.player is { } profile)
        {
            var garage = CustomizationManager.instance;
            ship.Customize(garage.GetSkin(profile.skinIndex));
            ship.Customize(garage.GetTrail(profile.trailIndex));
            if (ship.trail) ship.trail!.time = MenuShipTrailSeconds;
        }
        ship.IgnoreLights();
        ship.MarkAsMenuShip();
        m_menuPlayer = ship;
    }

    private void PlaceShift()
    {
        if (menuPlayerShift is null || Camera.main is not { } cam || !ContextManager.hasInstance) return;
        var root = ContextManager.instance!.root2D;
        if (root is null) return;
        var world = cam.ScreenToWorldPoint(root.position);
        var depth = menuPlayerShift.position.Z;
        menuPlayerShift.position = new Vector3(world.X, world.Y + MenuShipShift, depth);
    }
}
