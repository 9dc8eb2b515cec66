using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The parts every screen is made of, in the one theme: canvases, texts, images, bars and
/// buttons wired to a handler by name (give it with nameof, so a renamed handler breaks the build).
/// </summary>
public sealed class UiKit(UiTheme theme)
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public UiTheme theme { get; } = theme;
    public TemplateIds ids { get; } = new();

    /// <summary>A plain object to hold a template's roots (a scene's holder, a screen's root).</summary>
    public UiNode Root(string name) => new(ids, name);

    /// <summary>A screen-space canvas scaled from the reference resolution.</summary>
    public UiNode Canvas(UiNode parent, string name, int sortingOrder = 0)
    {
        var node = parent.Child(name, UiPlace.Centered(0, 0, 100, 100));
        node.Add(typeof(Canvas), new JsonObject
        {
            ["m_sortingOrder"] = sortingOrder,
            ["referenceResolution"] = UiNode.Vec(ReferenceResolution),
            ["matchWidthOrHeight"] = 0.5f,
            ["scaleMode"] = "Expand",
        });
        return node;
    }

    public int Text(UiNode node, string text, TextStyle style) => node.Add(typeof(Text), new JsonObject
    {
        ["m_color"] = UiNode.Colour(style.color),
        ["m_raycastTarget"] = false,
        ["m_text"] = text,
        ["m_fontSize"] = style.size,
        ["m_lineSpacing"] = 1.15f,
        ["m_alignment"] = style.alignment.ToString(),
        ["m_horizontalOverflow"] = "Wrap",
        ["m_verticalOverflow"] = "Overflow",
    });

    public UiNode Label(UiNode parent, string name, UiPlace place, string text, TextStyle style)
    {
        var node = parent.Child(name, place);
        Text(node, text, style);
        return node;
    }

    /// <summary>A plain or filled image; a filled one shows <paramref name="fillAmount"/> of itself from the left.</summary>
    public int Image(UiNode node, Color color, float? fillAmount = null, bool raycastTarget = true) => node.Add(typeof(Image), new JsonObject
    {
        ["m_color"] = UiNode.Colour(color),
        ["m_raycastTarget"] = raycastTarget,
        ["m_type"] = fillAmount is null ? "Simple" : "Filled",
        ["m_fillMethod"] = "Horizontal",
        ["m_fillAmount"] = fillAmount ?? 1f,
    });

    /// <summary>A progress bar: a track with a filled image inside; returns the fill image's id.</summary>
    public int Bar(UiNode parent, string name, UiPlace place, Color fill, out UiNode bar)
    {
        bar = parent.Child(name, place);
        Image(bar, theme.track, raycastTarget: false);
        var inner = bar.Child("Fill", UiPlace.Fill(6));
        return Image(inner, fill, fillAmount: 0f, raycastTarget: false);
    }

    /// <summary>A button with a centred label, calling <paramref name="method"/> on the component <paramref name="targetId"/> when clicked.</summary>
    public UiNode Button(UiNode parent, string name, UiPlace place, string label, ButtonStyle style, int targetId, string method)
    {
        var node = parent.Child(name, place);
        Image(node, style.fill);
        node.Add(typeof(Button), ClickingButton(targetId, method));
        Label(node, "Label", UiPlace.Fill(), label, style.label);
        return node;
    }

    /// <summary>A canvas group, so an animation can fade a whole part of a screen.</summary>
    public int Group(UiNode node, float alpha = 1f, bool blocksRaycasts = true) => node.Add(typeof(CanvasGroup), new JsonObject
    {
        ["alpha"] = alpha,
        ["blocksRaycasts"] = blocksRaycasts,
    });

    /// <summary>A persistent event calling <paramref name="method"/> on the component <paramref name="targetId"/> (a click, a value change).</summary>
    public static JsonObject Call(int targetId, string method) => new()
    {
        ["persistentCalls"] = new JsonArray(new JsonObject
        {
            ["target"] = TemplateNode.Ref(targetId),
            ["methodName"] = method,
            ["argument"] = "None",
        }),
    };

    /// <summary>The saved fields of a button that tints and shrinks a little when pressed and calls <paramref name="method"/>.</summary>
    public static JsonObject ClickingButton(int targetId, string method, float pressedScale = 0.96f) => new()
    {
        ["transition"] = "ColorTint, Scale",
        ["pressedScale"] = pressedScale,
        ["onClick"] = Call(targetId, method),
    };
}
