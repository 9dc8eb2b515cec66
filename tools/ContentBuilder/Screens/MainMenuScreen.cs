/*
 * Builds the templates of two screens, the main menu and the consent dialog, each a recipe that
 * ScreenRecipes creates and writes out as a prefab. The menu's Build adds the UIMainMenu component
 * first and passes its id to the helpers that lay out the nickname field, the gift, the lower
 * right corner, the about panel and the quit question. Buttons call methods of that component by
 * id and name; texts and visibility follow its properties by string path. Siblings draw in the
 * order they are added, so the calls run from the background to the panels on top.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The title screen: the game's name and the stars won across the top, the menu ship in the
/// open middle (it flies in the world behind the screen, so nothing opaque covers it), the big
/// Play button, then the garage and the rating, the settings and the store rating, the gift in
/// the lower left, the social bonus and the about panel in the lower right, and the quit question.
/// </summary>
public sealed class MainMenuScreen : IScreenRecipe
{
    public string name => nameof(UIMainMenu);

    public const int SortingOrder = 10;
    private const float Wide = 860f;
    /// <summary>
    /// Two halves and a gap make a full row: (860 - 420) / 2 = 220, so the centres sit 220 either
    /// side of the middle and 20 units stay between the buttons.
    /// </summary>
    private const float Half = 420f;

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var id = root.Add(typeof(UIMainMenu));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: SortingOrder);

        // Space behind the title: faint nebula and stars, see-through so the ship shows.
        kit.Picture(canvas.Child("Nebula", UiPlace.Fill()), "nebula", new Color(1, 1, 1, 0.35f), sliced: true);
        // Sliced also turns m_preserveAspect off in Picture, so the image stretches over the whole
        // canvas instead of keeping its proportions.
        kit.Picture(canvas.Child("Stars", UiPlace.Fill()), "stars_far", new Color(1, 1, 1, 0.5f), sliced: true);

        // Title block.
        var title = kit.Label(canvas, "Title", UiPlace.Top(200, 160, UiTheme.Margin), "", new TextStyle(132, t.gold));
        title.Add(typeof(AppNameBinder));
        kit.Bound(canvas, "BestScore", UiPlace.Top(360, 64, UiTheme.Margin), "m_score", new TextStyle(48, t.ice));
        var nick = canvas.Child("Nickname", UiPlace.Top(446, 96, 250));
        NickField(kit, nick, id);

        // The way in.
        var buttons = canvas.Child("Buttons", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(Wide, 690), new Vector2(0.5f, 0)));
        var cont = kit.Bound(buttons, "Continue", new UiPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 60), new Vector2(0.5f, 1)), "m_continueText", t.caption);
        cont.ShownWhen("m_continueVisible");
        // The block is 690 tall: Play takes 80 to 300 from its top, the second row 340 to 500 and
        // the third 530 to 690, which reaches the bottom edge. A further row needs a taller block.
        kit.KeyButton(buttons, "Play", Row(80, Wide, 220), "menu_play", "button_primary", new TextStyle(96, t.space), id, nameof(UIMainMenu.GoToWorldSelector));
        var second = new TextStyle(48, t.ink);
        kit.KeyButton(buttons, "Hangar", Row(340, Half, 160, -(Wide - Half) / 2), "menu_hangar", "button_secondary", second, id, nameof(UIMainMenu.GoToCustomization));
        kit.KeyButton(buttons, "Rating", Row(340, Half, 160, (Wide - Half) / 2), "menu_rating", "button_secondary", second, id, nameof(UIMainMenu.HandleOpenLeaderboard));
        kit.KeyButton(buttons, "Settings", Row(530, Half, 160, -(Wide - Half) / 2), "menu_settings", "button_secondary", second, id, nameof(UIMainMenu.HandleSettingsToggle));
        kit.KeyButton(buttons, "RateUs", Row(530, Half, 160, (Wide - Half) / 2), "menu_rate_us", "button_secondary", second, id, nameof(UIMainMenu.HandleRateUs));

        // The order is the stacking: the about panel covers the buttons, and the quit question,
        // added last, covers them both.
        Gift(kit, root, canvas, id);
        Corner(kit, canvas, id);
        About(kit, canvas, id);
        Exit(kit, canvas, id);
        return root;
    }

    // A row of the button block, measured from its top; x from its middle.
    private static UiPlace Row(float fromTop, float w, float h, float x = 0) =>
        new(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -fromTop), new Vector2(w, h), new Vector2(0.5f, 1));

    private static void NickField(UiKit kit, UiNode node, int id)
    {
        var t = kit.theme;
        // An input field gets its taps through a graphic that takes raycasts, which Picture leaves
        // off unless asked.
        kit.Picture(node, "panel", Color.white, sliced: true, raycastTarget: true);
        var text = kit.Label(node, "Text", UiPlace.Fill(24), "", new TextStyle(44, t.ink));
        // InputField refers to the Text component, so it needs that component's id and not the
        // node's.
        var textId = text.ComponentId(typeof(Text));
        text.Add(typeof(OrvanKite.Game.UI.Binding.TextBinding), new JsonObject { ["m_path"] = "m_nickname", ["m_format"] = "{0}" });
        node.Add(typeof(InputField), new JsonObject
        {
            ["textComponent"] = TemplateNode.Ref(textId),
            ["characterLimit"] = UIMainMenu.NicknameLimit,
            ["caretColor"] = UiNode.Colour(t.ice),
            ["onEndEdit"] = UiKit.Call(id, nameof(UIMainMenu.HandleChangeNick)),
        });
    }

    // The free gift: a gold button while it is ready, the countdown under a clock otherwise.
    /// <summary>The clip (in the bundle's folder) the gift plays when taken.</summary>
    public const string GiftTakenClip = "GiftTaken";

    /// <summary>
    /// Ready and Waiting fill the same node and test m_giftAvailable in opposite senses, so one of
    /// the two shows at a time; the last bonus text is not tied to that flag.
    /// </summary>
    private static void Gift(UiKit kit, UiNode root, UiNode canvas, int id)
    {
        var t = kit.theme;
        // The offsets below add half the size, 220 and 105, to the wanted edges because the pivot
        // is the middle: the left edge lands on the margin, the bottom at 70 and the top at 280,
        // under the button block that starts at 330.
        var corner = new Vector2(0, 0);
        // Pivoted on its middle, so the pop of a gift taken swells from the centre.
        var gift = canvas.Child("Gift", new UiPlace(corner, corner, new Vector2(UiTheme.Margin + 220, 70 + 105), new Vector2(440, 210), new Vector2(0.5f, 0.5f)));
        var pop = gift.Add(typeof(Animation), new JsonObject { ["clip"] = TemplateNode.Asset(GiftTakenClip), ["playAutomatically"] = false });
        // The menu component was added before this animation existed, so its reference is filled
        // in now, on the root that holds the component.
        root.SetFields(id, new JsonObject { ["m_giftAnimation"] = TemplateNode.Ref(pop) });
        var ready = kit.KeyButton(gift, "Ready", UiPlace.Fill(), "menu_gift_ready", "button_gold", new TextStyle(44, t.space), id, nameof(UIMainMenu.HandleAcqureGift));
        ready.ShownWhen("m_giftAvailable");
        var waiting = gift.Child("Waiting", UiPlace.Fill());
        kit.Picture(waiting, "panel", Color.white, sliced: true, raycastTarget: true);
        waiting.ShownWhen("m_giftAvailable", invert: true);
        kit.Localized(waiting, "Caption", new UiPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -16), new Vector2(-40, 70), new Vector2(0.5f, 1)), "menu_gift", new TextStyle(40, t.gold));
        kit.Picture(waiting.Child("Clock", UiPlace.Centered(-140, -30, 70, 70)), "icon_clock", t.ice);
        kit.Bound(waiting, "Timer", UiPlace.Centered(40, -30, 300, 80), "m_giftTimer", new TextStyle(48, t.ink));
        kit.Bound(gift, "LastBonus", new UiPlace(new Vector2(1, 1), new Vector2(1, 1), new Vector2(10, 20), new Vector2(200, 80), new Vector2(0, 1)), "m_lastGiftBonus", new TextStyle(56, t.gold));
    }

    // The social bonus and the about button, lower right.
    private static void Corner(UiKit kit, UiNode canvas, int id)
    {
        var t = kit.theme;
        var corner = new Vector2(1, 0);
        // Anchored and pivoted on the same corner, so the offsets place the button's own lower
        // right: this one spans 200 to 300 in height, and About under it 70 to 180.
        var social = kit.KeyButton(canvas, "SocialBonus", new UiPlace(corner, corner, new Vector2(-UiTheme.Margin, 200), new Vector2(440, 100), corner),
                                   "menu_social_bonus", "button_secondary", new TextStyle(34, t.ink), id, nameof(UIMainMenu.OpenInstagram));
        social.ShownWhen("m_instagramBonusVisible");
        kit.KeyButton(canvas, "About", new UiPlace(corner, corner, new Vector2(-UiTheme.Margin, 70), new Vector2(260, 110), corner),
                      "menu_about", "button_secondary", new TextStyle(40, t.ink), id, nameof(UIMainMenu.HandleToggleAbout));
    }

    private static void About(UiKit kit, UiNode canvas, int id)
    {
        var t = kit.theme;
        var about = canvas.Child("AboutPanel", UiPlace.Fill());
        about.ShownWhen("m_aboutVisible");
        // Added before the frame, so it lies behind the window while it takes the touches meant
        // for the menu.
        kit.Shade(about, 0.8f);
        var window = kit.Frame(about, 900, 700);
        var name = kit.Label(window, "Name", UiPlace.Top(60, 120, UiTheme.Margin), "", t.heading with { color = t.gold });
        name.Add(typeof(AppNameBinder));
        var version = kit.Label(window, "Version", UiPlace.Top(180, 60, UiTheme.Margin), "", t.caption);
        version.Add(typeof(AppVersionBinder));
        kit.Localized(window, "Text", UiPlace.Top(260, 200, 2 * UiTheme.Margin), "about_text", t.body);
        // The same toggle the About button calls; it closes because the panel is open whenever
        // this button can be pressed.
        kit.KeyButton(window, "Close", UiPlace.Bottom(60, UiTheme.ButtonHeight, 220), "generic_close", "button_primary", t.primary.label, id, nameof(UIMainMenu.HandleToggleAbout));
    }

    // The quit question the back key opens.
    private static void Exit(UiKit kit, UiNode canvas, int id)
    {
        var t = kit.theme;
        var exit = canvas.Child("ExitQuestion", UiPlace.Fill());
        exit.ShownWhen("m_showExit");
        kit.Shade(exit, 0.8f);
        var window = kit.Frame(exit, 900, 560);
        kit.Localized(window, "Question", UiPlace.Top(80, 200, UiTheme.Margin), "exit_question", t.heading);
        // Centres 200 either side of the middle and widths of 360 leave 40 between the two
        // answers.
        kit.KeyButton(window, "Yes", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-200, 70), new Vector2(360, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "generic_yes", "button_secondary", t.secondary.label, id, nameof(UIMainMenu.HandleExit));
        kit.KeyButton(window, "No", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(200, 70), new Vector2(360, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "generic_no", "button_primary", t.primary.label, id, nameof(UIMainMenu.HandleNoExit));
    }
}

/// <summary>The consent question: the text, agree and decline.</summary>
public sealed class PrivacyDialogScreen : IScreenRecipe
{
    public string name => nameof(UIPrivacyDialog);

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        const float h = 900f;
        // Unlike the menu, the canvas sits on the root itself, beside the context; an order ten
        // above the message window's draws the dialog over it.
        var (root, id) = kit.ScreenRoot(name, typeof(UIPrivacyDialog), MessageWindow.SortingOrder + 10);
        kit.Shade(root, 0.85f);
        var window = kit.Frame(root, MessageWindow.Width, h);
        // Animated scales the child at Frame/Window by default, the path Frame has just made under
        // the root; a frame under another parent would not be found there.
        root.Animated();
        kit.Localized(window, "Title", UiPlace.Top(56, 110, UiTheme.Margin), "privacy_title", new TextStyle(72, t.gold));
        kit.Bound(window, "Text", UiPlace.Centered(0, 60, MessageWindow.Width - 2 * 72, 460), "m_text", t.body);
        // From the window's middle down to its bottom edge, up 64 for the margin, then up half a
        // button, since a centred place sets the button's centre. A button height of 120, for
        // example, would give -450 + 64 + 60 = -326.
        var y = -h / 2 + 64 + UiTheme.ButtonHeight / 2;
        kit.KeyButton(window, "No", UiPlace.Centered(-230, y, 420, UiTheme.ButtonHeight), "privacy_decline", "button_secondary", t.secondary.label, id, nameof(UIPrivacyDialog.HandleNo));
        kit.KeyButton(window, "Yes", UiPlace.Centered(230, y, 420, UiTheme.ButtonHeight), "privacy_accept", "button_primary", t.primary.label, id, nameof(UIPrivacyDialog.HandleYes));
        return root;
    }
}
