using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>Kit parts for rows and pages: a switch of a button's use, a button on an existing image, and a button its owner wires.</summary>
public static class BoundParts
{
    /// <summary>The object's button (or toggle, slider) can be used while the bool property is true.</summary>
    public static void UsableWhen(this UiNode node, string path) =>
        node.Add(typeof(InteractableBoolBinding), new JsonObject { ["m_path"] = path });

    /// <summary>A plain button component on <paramref name="node"/> (its image must be there already).</summary>
    public static int AddButton(this UiNode node, int targetId, string method) => node.Add(typeof(Button), UiKit.ClickingButton(targetId, method));


    /// <summary>A drawn button with a fixed label (an arrow), calling <paramref name="method"/> on <paramref name="targetId"/>.</summary>
    public static UiNode DrawnButton(this UiKit kit, UiNode parent, string name, UiPlace place, string label, string sprite, TextStyle style, int targetId, string method)
    {
        var node = kit.PlainButton(parent, name, place, label, sprite, style);
        node.SetFields(node.ComponentId(typeof(Button)), UiKit.ClickingButton(targetId, method));
        return node;
    }

    /// <summary>A drawn, labelled button wired by the component that owns it (a page snapper's arrows), not by the template.</summary>
    public static UiNode PlainButton(this UiKit kit, UiNode parent, string name, UiPlace place, string label, string sprite, TextStyle style)
    {
        var node = parent.Child(name, place);
        kit.Picture(node, sprite, Color.white, sliced: true, raycastTarget: true);
        node.Add(typeof(Button), new JsonObject { ["transition"] = "ColorTint, Scale", ["pressedScale"] = 0.96f });
        kit.Label(node, "Label", UiPlace.Fill(), label, style);
        return node;
    }
}
