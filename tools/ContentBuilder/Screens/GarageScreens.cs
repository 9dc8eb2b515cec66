/*
 * Builds the garage's templates: two world objects without a canvas (backdrop and preview ship),
 * the hub, and the ship and trail browsers. The browsers differ only in context type, title and
 * arrow handlers, so both come from GarageLayout.Browser, which shares its header with the hub. In
 * each canvas screen the context component is added first, because its id is the target of the
 * buttons made after it. The shop panel then follows the context's fields through bindings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>The garage's backdrop: the race's space, as a world object.</summary>
public sealed class CustomizationLevelScreen : IScreenRecipe
{
    public string name => nameof(UICustomizationLevel);

    public UiNode Build(UiKit kit)
    {
        var root = kit.Root(name);
        // The backdrop is named by a string here, so the template holds no reference to it.
        root.Add(typeof(UICustomizationLevel), new JsonObject { ["customizationLevel"] = "Backdrop" });
        return root;
    }
}

/// <summary>The garage's preview ship, as a world object.</summary>
public sealed class ShipPreviewScreen : IScreenRecipe
{
    public string name => nameof(UIShipPreview);

    public UiNode Build(UiKit kit)
    {
        var root = kit.Root(name);
        // The same template name as the main menu state's menuPlayerTemplate; a renamed ship
        // template has to be changed in both.
        root.Add(typeof(UIShipPreview), new JsonObject { ["menuPlayerTemplate"] = "Ship" });
        return root;
    }
}

/// <summary>The garage's hub: the title, a back arrow, and the ways to the ships and the trails below the ship.</summary>
public sealed class CustomizationSelectorScreen : IScreenRecipe
{
    public string name => nameof(UICustomizationSelector);

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var id = root.Add(typeof(UICustomizationSelector));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 10);
        GarageLayout.Header(kit, canvas, "menu_hangar", id, nameof(UICustomizationSelector.HandleGoBack));
        // Anchored and pivoted at the bottom centre, so 420 and 220 are the heights of the two
        // buttons' lower edges above the canvas's bottom, on any screen height.
        kit.LocButton(canvas, "Ships", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(720, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "custom_ships", t.primary, id, nameof(UICustomizationSelector.HandleShip));
        kit.LocButton(canvas, "Trails", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(720, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "custom_trails", t.secondary, id, nameof(UICustomizationSelector.HandleTrail));
        return root;
    }
}

/// <summary>The ship browser.</summary>
public sealed class CustomizationShipScreen : IScreenRecipe
{
    public string name => nameof(UICustomizationShip);

    /// <summary>
    /// The arrow handlers are passed by name because each browser's context has its own pair; back,
    /// buy and video use the names from UICustomizationBrowser.
    /// </summary>
    public UiNode Build(UiKit kit) => GarageLayout.Browser(kit, name, typeof(UICustomizationShip), "custom_ships",
        nameof(UICustomizationShip.HandlePrevSkin), nameof(UICustomizationShip.HandleNextSkin));
}

/// <summary>The trail browser.</summary>
public sealed class CustomizationTrailScreen : IScreenRecipe
{
    public string name => nameof(UICustomizationTrail);

    public UiNode Build(UiKit kit) => GarageLayout.Browser(kit, name, typeof(UICustomizationTrail), "custom_trails",
        nameof(UICustomizationTrail.HandlePrevTrail), nameof(UICustomizationTrail.HandleNextTrail));
}

/// <summary>What the garage's screens share: the header, and the browser's arrows and shop panel.</summary>
internal static class GarageLayout
{
    /// <summary>
    /// The back method is called by name on the component targetId, so that component must already
    /// be on the root and have the method.
    /// </summary>
    public static void Header(UiKit kit, UiNode canvas, string titleKey, int targetId, string back)
    {
        // Below the top bar (coins, top right), which every menu screen shows over its own.
        kit.Localized(canvas, "Title", UiPlace.Top(230, 120, 200), titleKey, kit.theme.title, upperCase: true);
        // Pivoted at its top left corner: it starts 80 below the top and ends at 220, just above
        // the title, which starts at 230.
        kit.IconButton(canvas, "Back", new UiPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(UiTheme.Margin, -80), new Vector2(140, 140), new Vector2(0, 1)),
                       "arrow_left", targetId, back);
    }

    /// <summary>
    /// The context type must offer HandleBack, HandleBuy and HandleWatchAds, the two arrow methods,
    /// and the fields bound below, such as m_sellType and m_price. The bindings name those fields
    /// as plain strings, so the compiler won't notice a renamed one.
    /// </summary>
    public static UiNode Browser(UiKit kit, string name, Type context, string titleKey, string prev, string next)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var id = root.Add(context);
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 10);
        Header(kit, canvas, titleKey, id, nameof(UICustomizationBrowser.HandleBack));
        kit.IconButton(canvas, "Prev", UiPlace.Centered(-400, 200, 160, 160), "arrow_left", id, prev);
        kit.IconButton(canvas, "Next", UiPlace.Centered(400, 200, 160, 160), "arrow_right", id, next);

        var shop = canvas.Child("Shop", UiPlace.Bottom(150, 420, UiTheme.Margin));
        kit.Picture(shop, "panel", Color.white, sliced: true);
        // Owned (or free): nothing to buy.
        var owned = kit.Localized(shop, "Owned", UiPlace.Centered(0, 0, 900, 120), "custom_owned", t.heading with { color = t.mint }, upperCase: true);
        // -1 means there is nothing to sell. The Sale node below uses the same test inverted, so
        // exactly one of the two shows: a value of 0, for instance, shows Sale. Change both
        // conditions together.
        owned.ShownWhen("m_sellType", VisibilityIntBinding.CheckType.Equal, "-1");
        // For sale: the price, the buy button, and the videos that would pay for it.
        var sale = shop.Child("Sale", UiPlace.Fill());
        sale.ShownWhen("m_sellType", VisibilityIntBinding.CheckType.Equal, "-1", invert: true);
        var price = sale.Child("Price", UiPlace.Top(40, 110, 200));
        kit.Picture(price.Child("Coin", new UiPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96), new Vector2(0, 0.5f))), "coin", Color.white);
        // Stretched over the price row, 100 narrower than it and moved 50 to the right. The left
        // edge is thus 100 in, leaving room for the coin, and the right edge meets the row's.
        kit.Bound(price, "Amount", new UiPlace(Vector2.Zero, Vector2.One, new Vector2(50, 0), new Vector2(-100, 0), new Vector2(0.5f, 0.5f)), "m_price", t.heading with { color = t.gold });
        kit.LocButton(sale, "Buy", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-230, 50), new Vector2(440, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "custom_buy", t.primary, id, nameof(UICustomizationBrowser.HandleBuy));
        // Shares the row with Buy: centres at -230 and 230 with a width of 440 leave 20 between
        // them. The smaller label is set on a copy of the secondary style, so other buttons keep
        // their size.
        var video = kit.LocButton(sale, "WatchVideo", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(230, 50), new Vector2(440, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                                  "custom_watch_video", t.secondary with { label = t.secondary.label with { size = 40 } }, id, nameof(UICustomizationBrowser.HandleWatchAds));
        // Visibility and flashing follow separate fields, so the button can be shown without
        // flashing. Buy keeps its place when this one is hidden.
        video.ShownWhen("m_blinkWatchVideo");
        video.Add(typeof(SmartButtonBinding), new JsonObject { ["m_path"] = "m_flashAdsButton", ["m_amplitude"] = 0.05f, ["m_interval"] = 4000f });
        // Hung on the button's top right corner and raised by 30, half its height, so it sticks
        // out above the edge. As a child it disappears with the button. A count of 3 reads "× 3".
        kit.Bound(video, "Count", new UiPlace(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, 30), new Vector2(120, 60), new Vector2(1, 1)),
                       "m_showCount", t.small with { color = t.gold }, "× {0}");
        return root;
    }
}
