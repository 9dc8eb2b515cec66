/*
 * Builds the UI templates for the three message dialogs, the blocker's panel and the top coin bar.
 * Each recipe's Build returns a node tree that refers to the game by names only: field names such
 * as m_text for bindings, and a component id plus a method name for buttons. The dialogs start
 * from MessageWindow.Build and then place their own content in the window it returns; the blocker
 * and the top bar make their own roots.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>What the three message dialogs share: a shade over the screen, a window, the message and an OK button.</summary>
internal static class MessageWindow
{
    /// <summary>
    /// Above the top bar (20) and the finish screen (10), below the blocker (1000).
    /// </summary>
    public const int SortingOrder = 50;
    public const float Width = 984f;
    public const float ButtonWidth = 480f;

    /// <summary>
    /// The root is named after the context type, the same string the dialog recipes return as their
    /// name. The context must have a HandleClose method, because the OK button calls it by name on
    /// the component whose id ScreenRoot returned.
    /// </summary>
    public static (UiNode root, UiNode window, int contextId) Build(UiKit kit, Type context, float height)
    {
        var (root, id) = kit.ScreenRoot(context.Name, context, SortingOrder);
        kit.Shade(root);
        var window = kit.Frame(root, Width, height);
        root.Animated();
        // Positions count from the window's centre, upwards positive, so this puts the button's
        // lower edge 64 above the window's. With a height of 760 that edge is at -380 + 64 = -316.
        var y = -height / 2 + 64 + UiTheme.ButtonHeight / 2;
        kit.KeyButton(window, "OkButton", UiPlace.Centered(0, y, ButtonWidth, UiTheme.ButtonHeight), "generic_ok", "button_primary",
                      kit.theme.primary.label, id, nameof(UIDialog.HandleClose));
        return (root, window, id);
    }

    /// <summary>
    /// The text box keeps 72 free on either side: 984 - 144 = 840 wide. The dialog's context must
    /// have an m_text field to fill it.
    /// </summary>
    public static void Message(UiKit kit, UiNode window, float y, float h) =>
        kit.Bound(window, "Text", UiPlace.Centered(0, y, Width - 2 * 72, h), "m_text", kit.theme.body);
}

public sealed class DialogScreen : IScreenRecipe
{
    public string name => nameof(UIDialog);

    public UiNode Build(UiKit kit)
    {
        const float h = 760f;
        var (root, window, _) = MessageWindow.Build(kit, typeof(UIDialog), h);
        MessageWindow.Message(kit, window, 100, 420);
        return root;
    }
}

public sealed class TutorialDialogScreen : IScreenRecipe
{
    public string name => nameof(UITutorialDialog);

    public UiNode Build(UiKit kit)
    {
        const float h = 900f;
        var (root, window, _) = MessageWindow.Build(kit, typeof(UITutorialDialog), h);
        kit.Localized(window, "Title", UiPlace.Top(64, 110, 72), "tutorial_title", new TextStyle(80, kit.theme.gold));
        MessageWindow.Message(kit, window, 60, 400);
        return root;
    }
}

/// <summary>A hazard's picture above its message: one picture per kind, the one of the dialog's type shown.</summary>
public sealed class ImageDialogScreen : IScreenRecipe
{
    public string name => nameof(UIImageDialog);

    /// <summary>
    /// A type without an entry here shows its message with no picture. The pairing is made by this
    /// table, not by matching names: StopZone uses dialog_timezone.
    /// </summary>
    public static readonly (UIImageDialogType type, string picture)[] Pictures =
    [
        (UIImageDialogType.DeathZone, "dialog_deathzone"),
        (UIImageDialogType.StopZone, "dialog_timezone"),
        (UIImageDialogType.BlackHole, "dialog_blackhole"),
        (UIImageDialogType.Checkpoint, "dialog_checkpoint"),
    ];

    public UiNode Build(UiKit kit)
    {
        const float h = 1320f;
        var (root, window, _) = MessageWindow.Build(kit, typeof(UIImageDialog), h);
        foreach (var (type, picture) in Pictures)
        {
            // All the pictures share one place, 64 below the window's top: 660 - 64 - 260 = 336
            // for the centre. They don't cover each other because each is shown for a different
            // type.
            var node = window.Child("Picture " + type, UiPlace.Centered(0, h / 2 - 64 - 260, 520, 520));
            kit.Picture(node, picture, Color.white);
            // The enum's number is written into the template as text, so renumbering
            // UIImageDialogType means building the templates again.
            node.ShownWhen("m_type", VisibilityIntBinding.CheckType.Equal, ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        MessageWindow.Message(kit, window, -150, 330);
        return root;
    }
}

/// <summary>The blocker's panel: a shade over everything with a "please wait" line, drawn above every screen.</summary>
public sealed class BlockerScreen : IScreenRecipe
{
    public const int SortingOrder = 1000;

    public string name => ScreenBlocker.TemplateName;

    public UiNode Build(UiKit kit)
    {
        var root = new UiNode(kit.ids, name, UiPlace.Centered(0, 0, 100, 100));
        root.Add(typeof(Canvas), new System.Text.Json.Nodes.JsonObject
        {
            ["m_sortingOrder"] = SortingOrder,
            ["referenceResolution"] = UiNode.Vec(UiKit.ReferenceResolution),
            ["matchWidthOrHeight"] = 0.5f,
            ["scaleMode"] = "Expand",
        });
        kit.Shade(root, 0.6f);
        var pill = root.Child("Pill", UiPlace.Centered(0, 0, 760, 180));
        kit.Picture(pill, "panel", Color.white, sliced: true);
        kit.Label(pill, "Text", UiPlace.Fill(24), "", kit.theme.body);
        return root;
    }
}

/// <summary>The top bar: the coin balance in the top right corner, counting up to each new amount.</summary>
public sealed class TopMenuScreen : IScreenRecipe
{
    public const int SortingOrder = 20;

    public string name => nameof(UITopMenu);

    public UiNode Build(UiKit kit)
    {
        var (root, _) = kit.ScreenRoot(name, typeof(UITopMenu), SortingOrder);
        var corner = new Vector2(1, 1);
        // Anchors and pivot are all the top right corner, so the negative offsets move the bar
        // inwards by the margin.
        var bar = root.Child("Bar", new UiPlace(corner, corner, new Vector2(-UiTheme.Margin, -UiTheme.Margin), new Vector2(440, 140), corner));
        kit.Picture(bar, "panel", Color.white, sliced: true, raycastTarget: true);
        var coin = bar.Child("Coin", UiPlace.Centered(-140, 0, 100, 100));
        kit.Picture(coin, "coin", Color.white);
        kit.Counter(bar, "Coins", UiPlace.Centered(50, 0, 270, 100), "m_coins", new TextStyle(52, kit.theme.gold, TextAnchor.MiddleRight));
        // The path is the name of the child made above; rename both together.
        root.Animated("Bar");
        return root;
    }
}
