using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The settings and garage controls on the kit: texts by localisation key or bound to a
/// property, sliders, toggles and drop-downs wired to a handler by name, and the art book's images.
/// </summary>
public static class UiKitControls
{
    /// <summary>A button whose label is the text of <paramref name="key"/>.</summary>
    public static UiNode LocButton(this UiKit kit, UiNode parent, string name, UiPlace place, string key, ButtonStyle style, int targetId, string method)
    {
        var node = parent.Child(name, place);
        kit.Image(node, style.fill);
        node.Add(typeof(Button), UiKit.ClickingButton(targetId, method));
        kit.Localized(node, "Label", UiPlace.Fill(), key, style.label, upperCase: true);
        return node;
    }

    /// <summary>A square button showing an image of the art book.</summary>
    public static UiNode IconButton(this UiKit kit, UiNode parent, string name, UiPlace place, string asset, int targetId, string method)
    {
        var node = parent.Child(name, place);
        kit.Image(node, kit.theme.panelEdge);
        node.Add(typeof(Button), UiKit.ClickingButton(targetId, method, pressedScale: 0.92f));
        kit.Picture(node.Child("Icon", UiPlace.Fill(28)), asset, kit.theme.ink);
        return node;
    }

    /// <summary>A 0..1 slider: a thin track, its fill, a round knob; calls <paramref name="method"/>(float) on change. Returns the slider's id.</summary>
    public static int Slider(this UiKit kit, UiNode parent, string name, UiPlace place, int targetId, string method)
    {
        var t = kit.theme;
        var node = parent.Child(name, place);
        kit.Image(node, new Color(0, 0, 0, 0));
        var track = node.Child("Track", new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-80, 24), new Vector2(0.5f, 0.5f)));
        kit.Image(track, t.track, raycastTarget: false);
        var fill = track.Child("Fill", UiPlace.Fill());
        kit.Image(fill, t.ice, raycastTarget: false);
        var handle = track.Child("Handle", new UiPlace(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(72, 48), new Vector2(0.5f, 0.5f)));
        var knob = kit.Picture(handle, "glow_dot", t.ink);
        return node.Add(typeof(Slider), new JsonObject
        {
            ["fillRect"] = TemplateNode.Ref(fill.transformId),
            ["handleRect"] = TemplateNode.Ref(handle.transformId),
            ["targetGraphic"] = TemplateNode.Ref(knob),
            ["onValueChanged"] = UiKit.Call(targetId, method),
        });
    }

    /// <summary>A check box with a label by key; calls <paramref name="method"/>(bool) on change. Returns the toggle's id.</summary>
    public static int Toggle(this UiKit kit, UiNode parent, string name, UiPlace place, string key, int targetId, string method)
    {
        var t = kit.theme;
        var node = parent.Child(name, place);
        kit.Image(node, new Color(0, 0, 0, 0));
        var box = node.Child("Box", new UiPlace(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(110, 110), new Vector2(1, 0.5f)));
        var boxImage = kit.Image(box, t.track, raycastTarget: false);
        var check = box.Child("Check", UiPlace.Fill(22));
        var mark = kit.Image(check, t.ice, raycastTarget: false);
        kit.Localized(node, "Label", new UiPlace(Vector2.Zero, Vector2.One, new Vector2(-70, 0), new Vector2(-140, 0), new Vector2(0.5f, 0.5f)), key, t.body with { alignment = TextAnchor.MiddleLeft });
        return node.Add(typeof(Toggle), new JsonObject
        {
            ["graphic"] = TemplateNode.Ref(mark),
            ["targetGraphic"] = TemplateNode.Ref(boxImage),
            ["onValueChanged"] = UiKit.Call(targetId, method),
        });
    }

    /// <summary>A drop-down showing its choice; calls <paramref name="method"/>(int) on change. Returns the drop-down's id.</summary>
    public static int Dropdown(this UiKit kit, UiNode parent, string name, UiPlace place, int targetId, string method)
    {
        var t = kit.theme;
        var node = parent.Child(name, place);
        var bg = kit.Image(node, t.panelEdge);
        var caption = node.Child("Caption", UiPlace.Fill(32));
        var captionText = kit.Text(caption, "", t.body with { alignment = TextAnchor.MiddleLeft });
        kit.Picture(node.Child("Arrow", new UiPlace(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(56, 56), new Vector2(1, 0.5f))), "arrow_down", t.ice);
        return node.Add(typeof(Dropdown), new JsonObject
        {
            ["captionText"] = TemplateNode.Ref(captionText),
            ["targetGraphic"] = TemplateNode.Ref(bg),
            ["onValueChanged"] = UiKit.Call(targetId, method),
        });
    }

    /// <summary>A full-screen dark panel with a titled card of <paramref name="height"/>; returns the card.</summary>
    public static UiNode Card(this UiKit kit, UiNode parent, float height, string titleKey)
    {
        var t = kit.theme;
        var shade = parent.Child("Shade", UiPlace.Fill());
        kit.Image(shade, t.space with { a = 0.85f });
        var card = parent.Child("Card", UiPlace.Centered(0, 0, 1080 - 2 * UiTheme.Margin, height));
        kit.Picture(card, "panel", Color.white, sliced: true, raycastTarget: true);
        kit.Localized(card, "Title", UiPlace.Top(40, 110, UiTheme.Margin), titleKey, t.heading, upperCase: true);
        return card;
    }
}
