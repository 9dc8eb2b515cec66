/*
 * Builds the rating screen's template as a tree of nodes and components. ScreenRecipes creates the
 * recipe by reflection, so it needs a parameterless constructor, and writes the tree that Build
 * returns as a prefab. Build lays out the fixed parts and the scrolling list, and Row makes the
 * one template row the list binding refers to. Buttons reach the screen by component id and method
 * name, while texts and visibility follow properties named by string paths, which the compiler
 * doesn't check.
 */
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The global rating: back along the top, the title, the league with its arrows, the player's
/// place, the scrolling list of places (a pooled list: a thousand rows cost a screenful), a
/// spinner while the list comes, and when it is made anew.
/// </summary>
public sealed class GlobalRatingScreen : IScreenRecipe
{
    public string name => nameof(UIGlobalRating);

    public const float ListWidth = 960f;
    /// <summary>
    /// A row and its gap take 104 + 8 = 112 units, so about nine and a half rows show in 1060.
    /// </summary>
    public const float ListHeight = 1060f;
    public const float RowHeight = 104f;
    public const float RowSpacing = 8f;

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var screenId = root.Add(typeof(UIGlobalRating));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 10);
        kit.Image(canvas.Child("Backdrop", UiPlace.Fill()), t.space);

        kit.KeyButton(canvas, "Back", new UiPlace(new(0, 1), new(0, 1), new(UiTheme.Margin, -UiTheme.Margin), new(260, 120), new(0, 1)),
                      "world_back", "button_secondary", t.secondary.label, screenId, nameof(UIGlobalRating.HandleGoBack));
        kit.Localized(canvas, "Title", UiPlace.Top(200, 110, UiTheme.Margin), "rating_title", t.title);

        // The parts at the top stack with gaps of 20: the title spans 200 to 310, the league row
        // 330 to 470 and the rank 490 to 550.
        kit.LeagueRow(canvas, 330, screenId, nameof(UIGlobalRating.HandleLeftLeague), nameof(UIGlobalRating.HandleRightLeague));
        kit.Bound(canvas, "Rank", UiPlace.Top(490, 60, UiTheme.Margin), "m_worldRank", new TextStyle(52, t.gold));

        var list = canvas.Child("List", UiPlace.Centered(0, -170, ListWidth, ListHeight));
        list.Add(typeof(RectMask2D));
        kit.Image(list, new Color(t.panel.r, t.panel.g, t.panel.b, 0.35f)); // takes the drags
        // Stretched across the list and pivoted on its top edge, so any height given to it grows
        // downward; its own height starts at zero.
        var content = list.Child("Content", new UiPlace(new(0, 1), new(1, 1), new(0, 0), new(0, 0), new(0.5f, 1)));
        var scroll = list.Add(typeof(ScrollRect), new JsonObject
        {
            ["content"] = TemplateNode.Ref(content.transformId),
            ["viewport"] = TemplateNode.Ref(list.transformId),
            ["horizontal"] = false,
            ["vertical"] = true,
            ["movementType"] = "Clamped",
        });
        _ = scroll;
        var templates = canvas.Child("Templates", UiPlace.Centered(0, 0, ListWidth, RowHeight));
        // An inactive parent keeps the template row from being drawn, while the binding can still
        // refer to it.
        templates.active = false;
        var row = Row(kit, templates);
        list.Add(typeof(InfinityListBinding), new JsonObject
        {
            ["m_path"] = "m_list",
            ["m_elementTemplate"] = TemplateNode.Ref(row),
            ["m_spacing"] = RowSpacing,
        });

        // Shares the list's centre offset of -170, so move both together; added after the list, it
        // draws over it.
        var loading = canvas.Child("Loading", UiPlace.Centered(0, -170, 200, 200));
        loading.ShownWhen("m_loading");
        kit.Picture(loading, "checkpoint_ring", t.ice);
        loading.Add(typeof(UISpinner));

        kit.Bound(canvas, "NextUpdate", UiPlace.Bottom(40, 60, UiTheme.Margin), "m_nextUpdateText", t.caption);
        return root;
    }

    /// <summary>A row: the place, the ship, the nickname; the player's row in gold; the separator as a quiet gap.</summary>
    private static int Row(UiKit kit, UiNode holder)
    {
        var t = kit.theme;
        var row = holder.Child("RatingRow", UiPlace.Centered(0, 0, ListWidth, RowHeight));
        var element = row.Add(typeof(CommonListElement));
        var plain = row.Child("Plain", UiPlace.Fill());
        // Plain and Separator test the same flag in opposite senses, so a row shows one or the
        // other.
        plain.ShownWhen("m_isSpecial", invert: true);
        kit.Image(plain, t.panel, raycastTarget: false);
        var mine = plain.Child("Mine", UiPlace.Fill());
        mine.ShownWhen("m_isMe");
        kit.Image(mine, new Color(t.gold.r, t.gold.g, t.gold.b, 0.28f), raycastTarget: false);
        kit.Bound(plain, "Place", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(24, 0), new(150, 90), new(0, 0.5f)), "m_pos", new TextStyle(48, t.gold, TextAnchor.MiddleLeft));
        // The trail streams out behind the ship, as in the race.
        var trail = plain.Child("Trail", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(150, 0), new(90, 22), new(0, 0.5f)));
        trail.Add(typeof(RawImage), new JsonObject { ["m_color"] = UiNode.Colour(new Color(1f, 1f, 1f, 0.8f)), ["m_raycastTarget"] = false });
        trail.Add(typeof(RawImageTextureBinding), new JsonObject { ["m_path"] = "m_trail" });
        var ship = plain.Child("Ship", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(190, 0), new(84, 84), new(0, 0.5f)));
        kit.Image(ship, Color.white, raycastTarget: false);
        ship.Add(typeof(ImageSpriteBinding), new JsonObject { ["m_path"] = "m_skin" });
        // Stretched with the row: 960 - 340 = 620 wide with its centre moved 160 right, so it runs
        // from 330 to 950, clear of the ship, which ends at 274.
        kit.Bound(plain, "Name", new UiPlace(new(0, 0), new(1, 1), new(160, 0), new(-340, 0), new(0.5f, 0.5f)), "m_line", new TextStyle(48, t.ink, TextAnchor.MiddleLeft));

        var gap = row.Child("Separator", UiPlace.Fill());
        gap.ShownWhen("m_isSpecial");
        kit.Bound(gap, "Dots", UiPlace.Fill(), "m_line", new TextStyle(48, t.muted));
        // The component's id, which m_elementTemplate refers to, not the row node's.
        return element;
    }
}
