using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// Kit parts that show a screen's properties: bound texts, visibility and interactivity switches,
/// filled bars, sprites from the art book, and lists whose rows are inactive templates in the screen.
/// </summary>
public static class BoundParts
{
    /// <summary>An image showing the art book's sprite <paramref name="asset"/>.</summary>
    public static int Sprite(this UiKit kit, UiNode node, string asset, Color? tint = null, bool raycastTarget = false) => node.Add(typeof(Image), new JsonObject
    {
        ["m_color"] = UiNode.Colour(tint ?? Color.white),
        ["m_raycastTarget"] = raycastTarget,
        ["m_sprite"] = TemplateNode.Asset(asset),
        ["m_preserveAspect"] = true,
    });

    /// <summary>A text showing the property <paramref name="path"/> through <paramref name="format"/>.</summary>
    public static UiNode BoundLabel(this UiKit kit, UiNode parent, string name, UiPlace place, string path, TextStyle style, string format = "{0}")
    {
        var node = kit.Label(parent, name, place, "", style);
        node.Add(typeof(TextBinding), new JsonObject { ["m_path"] = path, ["m_format"] = format });
        return node;
    }

    /// <summary>A text showing the localised text of <paramref name="key"/>.</summary>
    public static UiNode KeyLabel(this UiKit kit, UiNode parent, string name, UiPlace place, string key, TextStyle style)
    {
        var node = kit.Label(parent, name, place, "", style);
        node.Add(typeof(OrvanKite.Game.Configs.LocalizationBinding), new JsonObject { ["key"] = key, ["m_forceUpperCase"] = false });
        return node;
    }

    /// <summary>A button whose label is the localised text of <paramref name="key"/>.</summary>
    public static UiNode KeyButton(this UiKit kit, UiNode parent, string name, UiPlace place, string key, ButtonStyle style, int targetId, string method)
    {
        var node = kit.Button(parent, name, place, "", style, targetId, method);
        node.children[0].Add(typeof(OrvanKite.Game.Configs.LocalizationBinding), new JsonObject { ["key"] = key, ["m_forceUpperCase"] = false });
        return node;
    }

    /// <summary>The object is on while the bool property is true (false with <paramref name="invert"/>).</summary>
    public static void ShowWhen(this UiNode node, string path, bool invert = false) =>
        node.Add(typeof(VisibilityBoolBinding), new JsonObject { ["m_path"] = path, ["m_invert"] = invert });

    /// <summary>The object is on while the int property passes the check.</summary>
    public static void ShowWhenInt(this UiNode node, string path, VisibilityIntBinding.CheckType check, int value) =>
        node.Add(typeof(VisibilityIntBinding), new JsonObject { ["m_path"] = path, ["m_checkType"] = check.ToString(), ["m_value"] = value.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>The object's button (or toggle, slider) can be used while the bool property is true.</summary>
    public static void UsableWhen(this UiNode node, string path) =>
        node.Add(typeof(InteractableBoolBinding), new JsonObject { ["m_path"] = path });

    /// <summary>A bar whose fill follows the float property <paramref name="path"/>.</summary>
    public static UiNode BoundBar(this UiKit kit, UiNode parent, string name, UiPlace place, Color fill, string path)
    {
        kit.Bar(parent, name, place, fill, out var bar);
        // The bar's inner node carries the fill image: bind it there.
        bar.children[0].Add(typeof(ImageFillBinding), new JsonObject { ["m_path"] = path });
        return bar;
    }

    /// <summary>A button calling <paramref name="method"/> with no label of its own.</summary>
    public static JsonObject Click(int targetId, string method) => new()
    {
        ["persistentCalls"] = new JsonArray(new JsonObject
        {
            ["target"] = TemplateNode.Ref(targetId),
            ["methodName"] = method,
            ["argument"] = "None",
        }),
    };

    /// <summary>A plain button component on <paramref name="node"/> (its image must be there already).</summary>
    public static int AddButton(this UiNode node, int targetId, string method) => node.Add(typeof(Button), new JsonObject
    {
        ["transition"] = "ColorTint, Scale",
        ["pressedScale"] = 0.96f,
        ["onClick"] = Click(targetId, method),
    });

    /// <summary>A labelled button wired by the component that owns it (a page snapper's arrows), not by the template.</summary>
    public static UiNode PlainButton(this UiKit kit, UiNode parent, string name, UiPlace place, string label, ButtonStyle style)
    {
        var node = parent.Child(name, place);
        kit.Image(node, style.fill);
        node.Add(typeof(Button), new JsonObject { ["transition"] = "ColorTint, Scale", ["pressedScale"] = 0.96f });
        kit.Label(node, "Label", UiPlace.Fill(), label, style.label);
        return node;
    }
}
