using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The parts the race's screens and dialogs are made of, on top of the kit: drawn pictures by
/// name, texts shown from a localisation key or from a screen's property, the bindings that show
/// and hide parts, and the show/hide animation of a whole screen.
/// </summary>
public static class ScreenParts
{
    /// <summary>A picture of the art book by name; sliced when the picture has borders.</summary>
    public static int Picture(this UiKit kit, UiNode node, string asset, Color tint, bool sliced = false, bool raycastTarget = false) =>
        node.Add(typeof(Image), new JsonObject
        {
            ["m_color"] = UiNode.Colour(tint),
            ["m_raycastTarget"] = raycastTarget,
            ["m_sprite"] = TemplateNode.Asset(asset),
            ["m_type"] = sliced ? "Sliced" : "Simple",
            ["m_preserveAspect"] = !sliced,
        });

    /// <summary>A text showing the localised <paramref name="key"/>, formatted with <paramref name="format"/> (in capitals with <paramref name="upperCase"/>).</summary>
    public static UiNode Localized(this UiKit kit, UiNode parent, string name, UiPlace place, string key, TextStyle style, string format = "{0}", bool upperCase = false)
    {
        var node = kit.Label(parent, name, place, "", style);
        node.Add(typeof(LocalizationBinding), new JsonObject { ["key"] = key, ["m_format"] = format, ["m_forceUpperCase"] = upperCase });
        return node;
    }

    /// <summary>A text showing the screen's property <paramref name="path"/>.</summary>
    public static UiNode Bound(this UiKit kit, UiNode parent, string name, UiPlace place, string path, TextStyle style, string format = "{0}")
    {
        var node = kit.Label(parent, name, place, "", style);
        node.Add(typeof(TextBinding), new JsonObject { ["m_path"] = path, ["m_format"] = format });
        return node;
    }

    /// <summary>A number that counts up to the property's value instead of jumping to it.</summary>
    public static UiNode Counter(this UiKit kit, UiNode parent, string name, UiPlace place, string path, TextStyle style, string format = "{0}", float seconds = 1.2f)
    {
        var node = kit.Label(parent, name, place, "0", style);
        node.Add(typeof(FluidIntBinding), new JsonObject { ["m_path"] = path, ["m_format"] = format, ["m_lerpTime"] = seconds });
        return node;
    }

    /// <summary>The node is shown while the int property passes the test (Equal, Greater, Less, InRange; the opposite with <paramref name="invert"/>).</summary>
    public static UiNode ShownWhen(this UiNode node, string path, VisibilityIntBinding.CheckType check, string value, bool invert = false)
    {
        node.Add(typeof(VisibilityIntBinding), new JsonObject { ["m_path"] = path, ["m_checkType"] = check.ToString(), ["m_value"] = value, ["m_invert"] = invert });
        return node;
    }

    /// <summary>The node is shown while the bool property is true (false with <paramref name="invert"/>).</summary>
    public static UiNode ShownWhen(this UiNode node, string path, bool invert = false)
    {
        node.Add(typeof(VisibilityBoolBinding), new JsonObject { ["m_path"] = path, ["m_invert"] = invert });
        return node;
    }

    /// <summary>Fades in with its window growing (about a quarter second), fades out faster.</summary>
    public static int Animated(this UiNode node, string scalePath = "Frame/Window", float showSeconds = ScreenAnimation.DefaultShowSeconds, float fromScale = 0.9f)
    {
        node.Add(typeof(CanvasGroup));
        var animator = node.Add(typeof(Animator), new JsonObject { ["keepAnimatorStateOnDisable"] = true });
        node.Add(typeof(ScreenAnimation), new JsonObject { ["m_scalePath"] = scalePath, ["m_showSeconds"] = showSeconds, ["m_fromScale"] = fromScale });
        return animator;
    }

    /// <summary>A bar whose fill follows the float property <paramref name="path"/> (0..1), gliding to each new value.</summary>
    public static UiNode BoundBar(this UiKit kit, UiNode parent, string name, UiPlace place, string path, Color fill)
    {
        var bar = parent.Child(name, place);
        kit.Image(bar, kit.theme.track, raycastTarget: false);
        var inner = bar.Child("Fill", UiPlace.Fill(6));
        kit.Image(inner, fill, fillAmount: 0f, raycastTarget: false);
        inner.Add(typeof(ImageFillBinding), new JsonObject { ["m_path"] = path, ["lerp"] = true, ["speed"] = 1.5f });
        return bar;
    }

    /// <summary>
    /// A layout of <paramref name="w"/>×<paramref name="h"/> in the middle of the canvas that shrinks to fit a short or
    /// wide window, holding the window that animates. Returns the window.
    /// </summary>
    public static UiNode Frame(this UiKit kit, UiNode canvas, float w, float h, bool panel = true, float offsetY = 0f)
    {
        var frame = canvas.Child("Frame", UiPlace.Centered(0, offsetY, w, h));
        frame.Add(typeof(FitInParent));
        var window = frame.Child("Window", UiPlace.Fill());
        if (panel) kit.Picture(window, "panel", Color.white, sliced: true, raycastTarget: true);
        return window;
    }

    /// <summary>A full-screen shade over what is behind; it takes the touches so nothing behind is pressed.</summary>
    public static void Shade(this UiKit kit, UiNode canvas, float alpha = 0.72f)
    {
        var shade = canvas.Child("Shade", UiPlace.Fill());
        var c = kit.theme.space;
        kit.Image(shade, new Color(c.r, c.g, c.b, alpha));
    }

    /// <summary>A drawn button with a localised label, calling <paramref name="method"/> on <paramref name="targetId"/>.</summary>
    public static UiNode KeyButton(this UiKit kit, UiNode parent, string name, UiPlace place, string key, string sprite, TextStyle label, int targetId, string method)
    {
        var node = parent.Child(name, place);
        kit.Picture(node, sprite, Color.white, sliced: true, raycastTarget: true);
        node.Add(typeof(Button), UiKit.ClickingButton(targetId, method));
        kit.Localized(node, "Label", UiPlace.Fill(8), key, label);
        return node;
    }

    /// <summary>The screen's root: a canvas drawn at <paramref name="sortingOrder"/> with the context <paramref name="context"/> on it.</summary>
    public static (UiNode root, int contextId) ScreenRoot(this UiKit kit, string name, Type context, int sortingOrder, JsonObject? fields = null)
    {
        var root = new UiNode(kit.ids, name, UiPlace.Centered(0, 0, 100, 100));
        root.Add(typeof(Canvas), new JsonObject
        {
            ["m_sortingOrder"] = sortingOrder,
            ["referenceResolution"] = UiNode.Vec(UiKit.ReferenceResolution),
            ["matchWidthOrHeight"] = 0.5f,
            ["scaleMode"] = "Expand",
        });
        var f = fields ?? new JsonObject();
        f["sortingOrder"] = sortingOrder;
        var id = root.Add(context, f);
        return (root, id);
    }

    /// <summary>
    /// The league row: a panel with the league's name and the arrows to its neighbours, each shown
    /// while the screen says there is one (the level map and the rating share it).
    /// </summary>
    public static (UiNode row, UiNode left, UiNode right) LeagueRow(this UiKit kit, UiNode parent, float top, int targetId, string leftMethod, string rightMethod)
    {
        var t = kit.theme;
        var league = parent.Child("League", UiPlace.Top(top, 140, UiTheme.Margin));
        kit.Image(league, t.panel, raycastTarget: false);
        kit.Bound(league, "Name", UiPlace.Fill(), "m_leagueName", t.heading);
        var left = kit.DrawnButton(league, "Left", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(10, 0), new(130, 130), new(0, 0.5f)), "<", "button_primary", t.primary.label, targetId, leftMethod);
        left.ShownWhen("m_leftLeagueBtn");
        var right = kit.DrawnButton(league, "Right", new UiPlace(new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(130, 130), new(1, 0.5f)), ">", "button_primary", t.primary.label, targetId, rightMethod);
        right.ShownWhen("m_rightLeagueBtn");
        return (league, left, right);
    }
}
