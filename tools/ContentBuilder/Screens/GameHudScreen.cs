using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The race screen: the level caption at the top, the close button in the corner, the navigator
/// arrow with its distance, the virtual stick, the countdown in the middle and, over the
/// overview, a full-screen tap-to-start prompt. Nothing but its buttons takes touches: every
/// other press goes to the steering.
/// </summary>
public sealed class GameHudScreen : IScreenRecipe
{
    /// <summary>Under the dialogs and the finish screen's bar, over the race.</summary>
    public const int SortingOrder = 5;

    public string name => nameof(UIGameHUD);

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        root.Animated(scalePath: "HudCanvas/Content", fromScale: 1.04f);
        var hudId = root.Add(typeof(UIGameHUD));
        var canvas = kit.Canvas(root, "HudCanvas", sortingOrder: SortingOrder);
        var content = canvas.Child("Content", UiPlace.Fill());

        // The caption on a dark pill, readable over any part of space.
        var top = content.Child("Caption", UiPlace.Top(UiTheme.Margin, 120, 300));
        kit.Picture(top, "panel", Color.white with { a = 0.85f }, sliced: true);
        var caption = top.Child("Text", UiPlace.Fill());
        kit.Text(caption, "", t.heading with { size = 60 });
        caption.Add(typeof(TextBinding), new JsonObject { ["m_path"] = "m_levelName" });

        // The navigator sits on the screen rectangle's own scale; the HUD moves it in screen pixels.
        var nav = content.Child("Navigator", new UiPlace(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(170, 170), new Vector2(0.5f, 0.5f)));
        kit.Group(nav, alpha: 0f, blocksRaycasts: false);
        var arrow = nav.Child("Arrow", UiPlace.Centered(0, 0, 130, 130));
        kit.Picture(arrow, "nav_arrow", t.mint);
        var distance = nav.Child("Distance", UiPlace.Centered(0, -100, 260, 60));
        kit.Text(distance, "", t.small with { color = t.ink, size = 38 });
        distance.Add(typeof(TextBinding), new JsonObject { ["m_path"] = "m_navDistance" });

        // The stick: a ring where the finger went down and a knob under it.
        var stickBase = content.Child("StickBase", new UiPlace(Vector2.Zero, Vector2.Zero, new Vector2(540, 400), new Vector2(300, 300), new Vector2(0.5f, 0.5f)));
        stickBase.active = false;
        kit.Picture(stickBase, "glow_dot", t.ice with { a = 0.25f });
        var knob = stickBase.Child("StickKnob", UiPlace.Centered(0, 0, 130, 130));
        kit.Picture(knob, "glow_dot", t.ice with { a = 0.8f });

        var countdown = content.Child("Countdown", UiPlace.Centered(0, 120, 700, 320));
        kit.Group(countdown, alpha: 0f, blocksRaycasts: false);
        var countdownText = kit.Text(countdown, "", new TextStyle(260, t.gold));
        var countdownId = countdown.Add(typeof(CountdownAnimation), new JsonObject { ["label"] = TemplateNode.Ref(countdownText) });

        // Over the overview the whole screen is the start button; the prompt sits low, clear of the track's middle.
        var prompt = content.Child("TapPrompt", UiPlace.Fill());
        kit.Image(prompt, Color.clear);
        prompt.Add(typeof(Button), new JsonObject
        {
            ["transition"] = "None",
            ["onClick"] = new JsonObject
            {
                ["persistentCalls"] = new JsonArray(new JsonObject
                {
                    ["target"] = TemplateNode.Ref(hudId),
                    ["methodName"] = nameof(UIGameHUD.HandleTapToStart),
                    ["argument"] = "None",
                }),
            },
        });
        prompt.Add(typeof(VisibilityBoolBinding), new JsonObject { ["m_path"] = "m_showWaitForTap" });
        var pill = prompt.Child("Pill", UiPlace.Bottom(260, 150, 170));
        kit.Picture(pill, "panel_light", Color.white, sliced: true);
        var promptText = pill.Child("Text", UiPlace.Fill());
        kit.Text(promptText, "", t.body with { size = 56, color = t.gold });
        promptText.Add(typeof(LocalizationBinding), new JsonObject { ["key"] = "hud_tap_to_start", ["m_forceUpperCase"] = false });

        // Last, so it stays on top of the prompt.
        kit.KeyButton(content, "CloseButton",
            new UiPlace(Vector2.One, Vector2.One, new Vector2(-UiTheme.Margin, -UiTheme.Margin), new Vector2(220, 120), Vector2.One),
            "generic_close", "button_secondary", t.secondary.label with { size = 44 }, hudId, nameof(UIGameHUD.HandleClose));

        root.SetFields(hudId, new JsonObject
        {
            ["navigator"] = TemplateNode.Ref(nav.id),
            ["navigatorArrow"] = TemplateNode.Ref(arrow.transformId),
            ["countdownAnimation"] = TemplateNode.Ref(countdownId),
            ["controllerBase"] = TemplateNode.Ref(stickBase.transformId),
            ["controllerTarget"] = TemplateNode.Ref(knob.transformId),
        });
        return root;
    }
}
