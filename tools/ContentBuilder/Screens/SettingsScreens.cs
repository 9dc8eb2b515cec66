/*
 * Builds the templates of the settings panel and the store-rating prompt as trees of UiNode. In
 * both, Build puts the screen's own component on the root first and keeps its id, because the
 * buttons, sliders, toggle and drop-downs save that id with a handler name as the target of their
 * events. A canvas and a card follow, then the controls on the card. The settings panel also
 * collects the ids its controls return and writes them into its component at the end, when they
 * all exist; the rating prompt needs no such step.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>The settings panel: one row a setting, the close button at the bottom.</summary>
public sealed class SettingsScreen : IScreenRecipe
{
    public string name => nameof(UISettings);

    /// <summary>
    /// Distance from the top of one row to the top of the next. A row is Row - 20 = 130 high, which
    /// leaves a gap of 20.
    /// </summary>
    private const float Row = 150f;

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var id = root.Add(typeof(UISettings));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 50);
        var card = kit.Card(canvas, 1800, "settings_title");
        var left = t.body with { alignment = TextAnchor.MiddleLeft };
        // Top of the next free row, measured down from the card's top edge; the title ends at 40 +
        // 110 = 150. After eight rows y is 1390, while the close button begins at 1800 - 60 - 150
        // = 1590, so a ninth row (1390 to 1520) fits and a tenth (1540 to 1670) would run into the
        // button.
        var y = 190f;
        // Reads and advances the shared y, so the order of the calls is the order of the rows on
        // the card: the first starts at 190, the second at 340.
        UiNode Line(string rowName)
        {
            var node = card.Child(rowName, UiPlace.Top(y, Row - 20, UiTheme.Margin));
            y += Row;
            return node;
        }
        UiPlace LeftHalf(float width = 0.42f) => new(Vector2.Zero, new Vector2(width, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The inset trims the right end only: the size shrinks by the whole inset and the centre
        // moves left by half of it, so the left edge stays at the from fraction.
        UiPlace RightPart(float from = 0.44f, float inset = 0f) => new(new Vector2(from, 0), Vector2.One, new Vector2(-inset / 2, 0), new Vector2(-inset, 0), new Vector2(0.5f, 0.5f));

        var nick = Line("Nickname");
        kit.Localized(nick, "Label", LeftHalf(0.3f), "settings_nickname", left);
        kit.Bound(nick, "Nick", new UiPlace(new Vector2(0.3f, 0), new Vector2(0.68f, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)), "m_nick", left with { color = t.gold });
        kit.LocButton(nick, "SignIn", new UiPlace(new Vector2(0.7f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)), "settings_sign_in",
                      t.secondary with { label = t.secondary.label with { size = 40 } }, id, nameof(UISettings.HandleGetName));

        var lang = Line("Language");
        kit.Localized(lang, "Label", LeftHalf(), "settings_language", left);
        var langDrop = kit.Dropdown(lang, "DropDown", RightPart(), id, nameof(UISettings.HandleLanguageChanged));

        int VolumeRow(string rowName, string key, string toggle, string changed)
        {
            var row = Line(rowName);
            kit.Localized(row, "Label", LeftHalf(0.28f), key, left);
            // Hangs by its left edge at 0.28 of the row, where the label ends. In a row 888 wide
            // it covers about 249 to 449, clear of the slider, which starts at 0.54, about 480.
            kit.LocButton(row, "Mute", new UiPlace(new Vector2(0.28f, 0.5f), new Vector2(0.28f, 0.5f), Vector2.Zero, new Vector2(200, 110), new Vector2(0, 0.5f)), "settings_mute",
                          t.secondary with { label = t.secondary.label with { size = 36 } }, id, toggle);
            return kit.Slider(row, "Slider", RightPart(0.54f), id, changed);
        }
        var sounds = VolumeRow("Sounds", "settings_sound", nameof(UISettings.HandleSoundsToggle), nameof(UISettings.HandleSoundsChanged));
        var music = VolumeRow("Music", "settings_music", nameof(UISettings.HandleMusicToggle), nameof(UISettings.HandleMusicChanged));

        int SliderRow(string rowName, string key, string changed)
        {
            var row = Line(rowName);
            kit.Localized(row, "Label", LeftHalf(0.52f), key, left);
            return kit.Slider(row, "Slider", RightPart(0.54f), id, changed);
        }
        var zoom = SliderRow("Zoom", "settings_zoom", nameof(UISettings.HandleZoomChanged));
        var sensitivity = SliderRow("Sensitivity", "settings_sensitivity", nameof(UISettings.HandleSensivityChanged));

        // Toggle makes its own node and label, so this row takes its place from y directly instead
        // of through Line, and y has to be advanced by hand afterwards.
        var fullScreen = kit.Toggle(card, "FullScreen", UiPlace.Top(y, Row - 20, UiTheme.Margin), "settings_fullscreen", id, nameof(UISettings.HandleFullScreenChanged));
        y += Row;
        var window = Line("WindowSize");
        kit.Localized(window, "Label", LeftHalf(), "settings_window_size", left);
        var windowDrop = kit.Dropdown(window, "DropDown", RightPart(), id, nameof(UISettings.HandleWindowSizeChanged));

        kit.LocButton(card, "Close", UiPlace.Bottom(60, UiTheme.ButtonHeight, 220), "generic_close", t.primary, id, nameof(UISettings.HandleClose));

        // SetFields replaces all saved fields of the component, so every reference must be in this
        // one object. The keys are plain strings that the compiler does not check, unlike the
        // handler names given with nameof.
        root.SetFields(id, new JsonObject
        {
            ["m_dropDown"] = TemplateNode.Ref(langDrop),
            ["m_soundsSlider"] = TemplateNode.Ref(sounds),
            ["m_musicSlider"] = TemplateNode.Ref(music),
            ["m_zoomSlider"] = TemplateNode.Ref(zoom),
            ["m_sensivitySlider"] = TemplateNode.Ref(sensitivity),
            ["m_fullScreenToggle"] = TemplateNode.Ref(fullScreen),
            ["m_windowSizeDropDown"] = TemplateNode.Ref(windowDrop),
        });
        return root;
    }
}

/// <summary>The store-rating prompt.</summary>
public sealed class RateUsScreen : IScreenRecipe
{
    public string name => nameof(UIRateUs);

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var id = root.Add(typeof(UIRateUs));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 40);
        var card = kit.Card(canvas, 760, "rateus_title");
        kit.Bound(card, "Text", UiPlace.Top(170, 300, 2 * UiTheme.Margin), "m_text", t.body);
        // The two buttons stand 230 either side of the card's middle and are 420 wide, so they
        // span -440 to -20 and 20 to 440: a gap of 40 between them, inside a card that reaches 492
        // each way.
        kit.LocButton(card, "Rate", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-230, 60), new Vector2(420, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "rateus_rate", t.primary, id, nameof(UIRateUs.RateUs));
        kit.LocButton(card, "Later", new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(230, 60), new Vector2(420, UiTheme.ButtonHeight), new Vector2(0.5f, 0)),
                      "rateus_later", t.secondary, id, nameof(UIRateUs.HandleClose));
        return root;
    }
}
