using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The ship on show in the garage: frozen in place above the middle of the screen, its trail
/// streaming downward so a trail can be judged without flying. The browsers dress it.
/// </summary>
public sealed class UIShipPreview : BaseContext, I3DContext
{
    public static readonly Vector3 ShipPosition = new(0f, 1.15f, 0f);
    public const float TrailLifetime = 2f;
    public static readonly Vector2 TrailForce = new(0f, -2f);

    /// <summary>The ship template shown, by its name in the content bundle (the menu's ship).</summary>
    public string menuPlayerTemplate = "Ship";

    /// <summary>Where the ship is placed and its parent; none: the preview's own object.</summary>
    public Transform? menuPlayerPos;

    /// <summary>The preview ship while the garage is open.</summary>
    public Player? player { get; private set; }

    protected override void OnActivate()
    {
        base.OnActivate();
        var template = MainBundle.mainBundle?.LoadAsset<GameObject>(menuPlayerTemplate)?.GetComponent<Player>();
        if (template is null)
        {
            Log.Warning($"UIShipPreview -> no ship template \"{menuPlayerTemplate}\"");
            return;
        }
        var parent = menuPlayerPos ?? transform;
        var ship = Instantiate(template, parent);
        ship.transform.localPosition = ShipPosition;
        ship.transform.rotation = 0f;
        ship.nickname = "";
        ship.freezed = true;
        if (ship.trail) ship.trail!.time = TrailLifetime;
        ship.trailGravity = TrailForce;
        ship.visible = true;
        player = ship;
        if (GamePrefs.instance?.player is { } profile) Apply(profile.skinIndex, profile.trailIndex);
        ship.MarkAsMenuShip();
    }

    /// <summary>Dresses the preview ship in a skin and a trail of the garage's lists.</summary>
    public void Apply(int skinIndex, int trailIndex)
    {
        if (player is null || !player) return;
        var garage = CustomizationManager.instance;
        player.Customize(garage.GetSkin(skinIndex));
        player.Customize(garage.GetTrail(trailIndex));
        // Dressing a trail resets its lifetime for the race; the preview keeps its long one.
        if (player.trail) player.trail!.time = TrailLifetime;
    }

    protected override void OnDeactivate()
    {
        if (player) Destroy(player!.gameObject);
        player = null;
        base.OnDeactivate();
    }
}
