/*
 * Writes two nested templates: a page for one block and, inside it, a row for one level. Page has
 * Row build the row template, then points the Levels list at the id Row returns; Page's own
 * returned id serves the screen's list of pages in the same way. Both templates stay active
 * themselves and sit under holders that are inactive, so a copy placed elsewhere does not carry
 * the inactive mark. Texts and visibility are bound by property names given as strings, which the
 * compiler does not check.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using Check = OrvanKite.Game.UI.Binding.VisibilityIntBinding.CheckType;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The row templates of the level map, kept inactive in the screen for its lists to copy: a block
/// page (caption, six level rows, the lock and price over a closed block) and a level row
/// (number, three stars, a lock while the level cannot be started, the worst-placing marker).
/// </summary>
public static class WorldSelectorPages
{
    public const float RowHeight = 120f;
    public const float RowSpacing = 8f;

    /// <summary>The page template under <paramref name="holder"/>; returns its list element's id.</summary>
    public static int Page(UiKit kit, UiNode holder)
    {
        var t = kit.theme;
        var page = holder.Child("BlockPage", UiPlace.Centered(0, 0, WorldSelectorScreen.PageWidth, WorldSelectorScreen.PageHeight));
        // Gives the layout group that holds the pages a fixed preferred size, so a page keeps its
        // width whatever it contains.
        page.Add(typeof(LayoutElement), new JsonObject
        {
            ["m_preferredWidth"] = WorldSelectorScreen.PageWidth,
            ["m_preferredHeight"] = WorldSelectorScreen.PageHeight,
        });
        // Invisible and no raycast target, so touches on the empty parts of a page are left to
        // what lies behind it.
        kit.Image(page, Color.clear, raycastTarget: false);
        var element = page.Add(typeof(WorldBlockListElement));
        kit.Bound(page, "Caption", UiPlace.Top(0, 56, 20), "m_caption", new TextStyle(48, t.gold));

        // Shrinking by 64 and moving down by 32 takes the whole 64 off the top, leaving room for
        // the caption (56 high), and nothing off the bottom. The sides lose 24 each.
        var rows = page.Child("Levels", new UiPlace(new(0, 0), new(1, 1), new(0, -32), new(-48, -64), new(0.5f, 0.5f)));
        rows.Add(typeof(VerticalLayoutGroup), new JsonObject
        {
            ["spacing"] = RowSpacing,
            ["childControlWidth"] = true,
            ["childControlHeight"] = true,
            ["childForceExpandWidth"] = true,
            ["childForceExpandHeight"] = false,
        });
        // As wide as the Levels area (960 - 48 = 912) and one row high, so the row that fills it
        // has its size in the list.
        var rowTemplates = page.Child("Templates", UiPlace.Centered(0, 0, WorldSelectorScreen.PageWidth - 48, RowHeight));
        rowTemplates.active = false;
        var row = Row(kit, rowTemplates);
        rows.Add(typeof(ListBinding), new JsonObject { ["m_path"] = "m_items", ["m_elementTemplate"] = TemplateNode.Ref(row) });

        // A closed block: darkened, a lock and its price; clicking it buys the block.
        var closed = page.Child("Closed", UiPlace.Fill());
        closed.ShownWhen("m_buyed", invert: true);
        // Left as a raycast target, unlike the page's own image, so the cover takes the clicks on
        // a closed block instead of the rows beneath it.
        kit.Image(closed, new Color(0.03f, 0.04f, 0.12f, 0.82f));
        closed.AddButton(element, nameof(BaseListElement.ButtonClickHandler));
        closed.UsableWhen("m_interactible");
        kit.Picture(closed.Child("Lock", UiPlace.Centered(0, 90, 220, 220)), "lock", Color.white);
        var price = closed.Child("Price", UiPlace.Centered(0, -110, 460, 110));
        kit.Image(price, t.panel, raycastTarget: false);
        kit.Picture(price.Child("Coin", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(24, 0), new(80, 80), new(0, 0.5f))), "coin", Color.white);
        // Moved right to make room for the coin: the text area starts 60 + 40 = 100 from the left
        // and ends 60 - 40 = 20 from the right.
        kit.Bound(price, "Amount", new UiPlace(Vector2.Zero, Vector2.One, new(40, 0), new(-120, 0), new(0.5f, 0.5f)), "m_price", new TextStyle(56, t.gold));
        return element;
    }

    /// <summary>The level row template under <paramref name="holder"/>; returns its list element's id.</summary>
    public static int Row(UiKit kit, UiNode holder)
    {
        var t = kit.theme;
        var row = holder.Child("LevelRow", UiPlace.Fill());
        row.Add(typeof(LayoutElement), new JsonObject { ["m_preferredHeight"] = RowHeight });
        kit.Image(row, t.panel);
        // Added before the button, which needs this id as the target of its click.
        var element = row.Add(typeof(CommonListElement));
        row.AddButton(element, nameof(BaseListElement.ButtonClickHandler));
        row.UsableWhen("m_interactible");

        var badge = row.Child("Badge", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(16, 0), new(150, 96), new(0, 0.5f)));
        kit.Image(badge, t.violet, raycastTarget: false);
        kit.Bound(badge, "Number", UiPlace.Fill(), "m_name", new TextStyle(56, t.ink));
        var worst = row.Child("WorstRank", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(180, 0), new(28, 28), new(0, 0.5f)));
        worst.ShownWhen("m_worstRank");
        kit.Image(worst, t.danger, raycastTarget: false);

        var locked = row.Child("Lock", new UiPlace(new(0.5f, 0.5f), new(0.5f, 0.5f), new(-40, 0), new(90, 90), new(0.5f, 0.5f)));
        // Reads the same property as the button above, inverted, so the lock appears just when the
        // row cannot be pressed.
        locked.ShownWhen("m_interactible", invert: true);
        kit.Picture(locked, "lock", t.muted);

        for (var i = 0; i < 3; i++)
        {
            // Places the stars from the right edge, 104 apart and 92 wide: x is -232, -128 and -24
            // for i = 0, 1 and 2, so Star1 is the leftmost.
            var x = -24 - (2 - i) * 104;
            var slot = row.Child("Star" + (i + 1), new UiPlace(new(1, 0.5f), new(1, 0.5f), new(x, 0), new(92, 92), new(1, 0.5f)));
            kit.Picture(slot, "star_empty", Color.white);
            var filled = slot.Child("Filled", UiPlace.Fill());
            // The filled star covers the empty one when m_stars is greater than i. With m_stars =
            // 2, the tests against 0 and 1 pass and the one against 2 fails, so two stars are
            // filled.
            filled.ShownWhen("m_stars", Check.Greater, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            kit.Picture(filled, "star_filled", Color.white);
        }
        return element;
    }
}
