/*
 * Writes the level map's template under one canvas, roughly from back to front: backdrop, top
 * rows, pages, league cover, page buttons, quest panel, then the burst and the spotlight. Children
 * are saved in the order they are made, so moving a call can change what covers what. Build
 * creates the screen component first, since the buttons name it as their target, and fills in its
 * references last. The page snapper is handled the same way, because its buttons are made after
 * it. What the player sees is driven by bindings to named properties, such as m_questType or
 * m_locked.
 */
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Effects;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;
using Check = OrvanKite.Game.UI.Binding.VisibilityIntBinding.CheckType;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The level map: back along the top, the league with its arrows, the player's level and
/// place, the block pages (six level buttons each, a lock with the price over a closed block), the
/// quest panel of the shown block, free coins, and the notice and spotlight layers on top.
/// </summary>
public sealed class WorldSelectorScreen : IScreenRecipe
{
    public string name => nameof(UIWorldSelector);

    /// <summary>
    /// Shared by the viewport, the page template and the league cover, which must agree for one
    /// page to fill the view exactly.
    /// </summary>
    public const float PageWidth = 960f;
    public const float PageHeight = 820f;

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root(name);
        var screenId = root.Add(typeof(UIWorldSelector));
        var canvas = kit.Canvas(root, "Canvas", sortingOrder: 10);
        kit.Image(canvas.Child("Backdrop", UiPlace.Fill()), t.space);

        // Top bar (the coins are the top menu's, in the other corner).
        kit.KeyButton(canvas, "Back", new UiPlace(new(0, 1), new(0, 1), new(UiTheme.Margin, -UiTheme.Margin), new(260, 120), new(0, 1)),
                      "world_back", "button_secondary", t.secondary.label, screenId, nameof(UIWorldSelector.HandleGoBack));

        // League row.
        var (league, left, right) = kit.LeagueRow(canvas, 200, screenId, nameof(UIWorldSelector.HandleLeftLeague), nameof(UIWorldSelector.HandleRightLeague));
        // The animation ids are kept for the screen's own fields below; the node is returned as
        // well so that each star can get its own visibility condition.
        var (prevNote, prevAnim) = Notifier(kit, left, "PrevNotifier");
        prevNote.ShownWhen("m_prevLeagueAvailable");
        var (nextNote, nextAnim) = Notifier(kit, right, "NextNotifier");
        nextNote.ShownWhen("m_nextLeagueAvailable");

        // Player level and place.
        kit.Bound(canvas, "PlayerLevel", UiPlace.Top(360, 60, UiTheme.Margin), "m_playerLevel", t.body);
        kit.BoundBar(canvas, "LevelBar", UiPlace.Top(430, 30, 3 * UiTheme.Margin), "m_levelProgress", t.mint);
        kit.Bound(canvas, "Rank", UiPlace.Top(475, 56, UiTheme.Margin), "m_worldRank", t.caption);

        // Pages.
        var pages = canvas.Child("Pages", UiPlace.Centered(0, 0, PageWidth, PageHeight));
        var (snapperId, scrollId) = Pager(kit, pages);
        var templates = canvas.Child("Templates", UiPlace.Centered(0, 0, PageWidth, PageHeight));
        // Hides the template while leaving the page node itself active. It must be built before
        // the list binding below, which stores its element's id.
        templates.active = false;
        var pageTemplate = WorldSelectorPages.Page(kit, templates);
        pages.Add(typeof(ListBinding), new JsonObject { ["m_path"] = "m_list", ["m_elementTemplate"] = TemplateNode.Ref(pageTemplate) });

        // A league the player has not reached: its blocks can be looked at, not bought or raced.
        var leagueLock = canvas.Child("LeagueLock", UiPlace.Centered(0, 0, PageWidth, PageHeight));
        leagueLock.ShownWhen("m_locked");
        kit.Image(leagueLock, new Color(0.03f, 0.04f, 0.12f, 0.7f)); // takes the touches meant for the pages

        var prevPage = kit.PlainButton(canvas, "PrevPage", UiPlace.Centered(-330, -480, 140, 110), "<", "button_secondary", t.secondary.label);
        var nextPage = kit.PlainButton(canvas, "NextPage", UiPlace.Centered(330, -480, 140, 110), ">", "button_secondary", t.secondary.label);
        Notifier(kit, nextPage, "NextBlockNotifier").node.ShownWhen("m_nextPageAvailable");
        kit.Bound(canvas, "PageNumber", UiPlace.Centered(0, -480, 400, 110), "m_page", t.body);
        // The snapper lives on the pages node, so the call has to go there; on another node
        // SetFields finds no such id and throws ArgumentException.
        pages.SetFields(snapperId, new JsonObject
        {
            ["scrollRect"] = TemplateNode.Ref(scrollId),
            ["forwardButton"] = TemplateNode.Ref(ButtonId(nextPage)),
            ["backButton"] = TemplateNode.Ref(ButtonId(prevPage)),
        });

        // The quest panel of the shown block.
        var quest = canvas.Child("Quest", UiPlace.Centered(0, -665, 984, 230));
        kit.Image(quest, t.panel, raycastTarget: false);
        QuestStars(kit, quest, screenId);
        var unlock = quest.Child("Unlock", UiPlace.Fill());
        unlock.ShownWhen("m_questType", Check.Equal, UIWorldSelector.QuestUnlock.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kit.Localized(unlock, "Caption", UiPlace.Top(20, 60, 30), "world_locked", t.body);
        var buy = kit.DrawnButton(unlock, "Buy", UiPlace.Centered(0, -40, 520, 120), "", "button_gold", t.primary.label, screenId, nameof(UIWorldSelector.HandleUnlockSelected));
        // Governs only whether the button can be pressed; whether it is seen depends on the Unlock
        // node around it.
        buy.UsableWhen("m_canUnlock");
        kit.Picture(buy.Child("Coin", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(30, 0), new(80, 80), new(0, 0.5f))), "coin", Color.white);
        kit.Bound(buy, "Price", UiPlace.Fill(), "m_unlockPrice", t.primary.label);
        var lockedLeague = quest.Child("LockedLeague", UiPlace.Fill());
        lockedLeague.ShownWhen("m_questType", Check.Equal, UIWorldSelector.QuestLocked.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kit.Picture(lockedLeague.Child("Lock", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(40, 0), new(120, 120), new(0, 0.5f))), "lock", Color.white);
        // The area starts 100 + 80 = 180 from the left, 20 past the lock (40 to 160), and ends 100
        // - 80 = 20 from the right.
        kit.Bound(lockedLeague, "Caption", new UiPlace(Vector(0, 0), Vector(1, 1), Vector(80, 0), Vector(-200, 0), Vector(0.5f, 0.5f)), "m_lockedLevel", t.body);

        kit.KeyButton(canvas, "FreeCoins", UiPlace.Bottom(40, 140, 3 * UiTheme.Margin), "free_coins", "button_primary", t.primary.label, screenId, nameof(UIWorldSelector.HandleWatchVideo));

        // The unlock burst, the notice, the spotlight.
        var burst = canvas.Child("UnlockBurst", UiPlace.Centered(0, 0, 420, 420));
        // Saved as inactive, so the burst stays out of sight until something activates it. The
        // canvas group lets its whole content be faded together.
        burst.active = false;
        burst.Add(typeof(CanvasGroup));
        kit.Picture(burst, "lock", t.gold);
        burst.Add(typeof(AnimationController));
        Spotlight(kit, canvas);

        // Two kinds of id go in here: the scroll and animation fields point at components, while
        // the three highlight fields point at the transforms of the areas to be lifted out. The
        // object replaces the component's earlier fields, so it must hold them all.
        root.SetFields(screenId, new JsonObject
        {
            ["m_scroll"] = TemplateNode.Ref(snapperId),
            ["m_nextLeagueAnimation"] = TemplateNode.Ref(nextAnim),
            ["m_prevLeagueAnimation"] = TemplateNode.Ref(prevAnim),
            ["m_questHighlight"] = TemplateNode.Ref(quest.transformId),
            ["m_blockHighlight"] = TemplateNode.Ref(pages.transformId),
            ["m_leagueHighlight"] = TemplateNode.Ref(league.transformId),
        });
        return root;
    }

    /// <summary>
    /// Names the type in full because System.Numerics is not imported here; the bare new(...)
    /// elsewhere takes its type from the parameters of UiPlace.
    /// </summary>
    private static System.Numerics.Vector2 Vector(float x, float y) => new(x, y);

    /// <summary>
    /// Gives the first Button component on the node and throws ArgumentException when there is
    /// none.
    /// </summary>
    private static int ButtonId(UiNode button) => button.ComponentId(typeof(Button));

    /// <summary>A small gold star in the corner of a button that pops when it points the way; returns it and its animation.</summary>
    private static (UiNode node, int animation) Notifier(UiKit kit, UiNode button, string name)
    {
        // Anchor and pivot are both the top right corner, so the offset of 10 makes the star stick
        // out of the button by 10 upwards and to the right.
        var dot = button.Child(name, new UiPlace(new(1, 1), new(1, 1), new(10, 10), new(56, 56), new(1, 1)));
        kit.Picture(dot, "star_filled", kit.theme.gold);
        return (dot, dot.Add(typeof(AnimationController)));
    }

    /// <summary>A horizontal scroll view that settles on pages: returns the snapper's and the scroll view's ids.</summary>
    private static (int snapper, int scroll) Pager(UiKit kit, UiNode host)
    {
        host.Add(typeof(RectMask2D));
        kit.Image(host, Color.clear); // takes the drags
        // Full height but no width of its own, pinned to the left edge. The size fitter below sets
        // the width from the children: three pages of 960 give 2880.
        var content = host.Child("Content", new UiPlace(new(0, 0), new(0, 1), Vector(0, 0), Vector(0, 0), new(0, 0.5f)));
        content.Add(typeof(HorizontalLayoutGroup), new JsonObject
        {
            ["childControlWidth"] = true,
            ["childControlHeight"] = true,
            ["childForceExpandWidth"] = false,
            ["childForceExpandHeight"] = false,
        });
        content.Add(typeof(ContentSizeFitter), new JsonObject { ["horizontalFit"] = "PreferredSize", ["verticalFit"] = "Unconstrained" });
        var scroll = host.Add(typeof(ScrollRect), new JsonObject
        {
            ["content"] = TemplateNode.Ref(content.transformId),
            ["viewport"] = TemplateNode.Ref(host.transformId),
            ["horizontal"] = true,
            ["vertical"] = false,
            ["movementType"] = "Elastic",
        });
        // Added without fields, since the page buttons it refers to do not exist yet; Build sets
        // them through the returned id.
        var snapper = host.Add(typeof(PageSnapper));
        return (snapper, scroll);
    }

    private static void QuestStars(UiKit kit, UiNode quest, int screenId)
    {
        var t = kit.theme;
        var stars = quest.Child("Stars", UiPlace.Fill());
        stars.ShownWhen("m_questType", Check.Equal, UIWorldSelector.QuestStars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kit.Localized(stars, "Caption", UiPlace.Top(16, 60, 30), "world_all_stars_bonus", t.caption);
        kit.BoundBar(stars, "Progress", UiPlace.Top(92, 34, 60), "m_bonusProgress", t.gold);
        var reward = stars.Child("Reward", UiPlace.Bottom(16, 90, 30));
        kit.Picture(reward.Child("Coin", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(0, 0), new(80, 80), new(0, 0.5f))), "coin", Color.white);
        kit.Bound(reward, "Amount", new UiPlace(new(0, 0), new(0, 1), new(100, 0), new(260, 0), new(0, 0.5f)), "m_allStarsReward", new TextStyle(48, t.gold, TextAnchor.MiddleLeft));
        // Claim covers 540 to 290 from the right edge and ClaimVideo the last 270, leaving 20
        // between them. Both appear at the same completion stage, so the player is offered the two
        // side by side.
        var claim = kit.KeyButton(reward, "Claim", new UiPlace(new(1, 0.5f), new(1, 0.5f), new(-290, 0), new(250, 90), new(1, 0.5f)), "world_claim", "button_primary", t.primary.label, screenId, nameof(UIWorldSelector.HandleGetReward));
        claim.ShownWhen("m_bonusCompletionStage", Check.Equal, "1");
        var claimVideo = kit.KeyButton(reward, "ClaimVideo", new UiPlace(new(1, 0.5f), new(1, 0.5f), new(0, 0), new(270, 90), new(1, 0.5f)), "world_claim_x3", "button_secondary", t.secondary.label, screenId, nameof(UIWorldSelector.HandleGetRewardX2));
        claimVideo.ShownWhen("m_bonusCompletionStage", Check.Equal, "1");
    }

    private static void Spotlight(UiKit kit, UiNode canvas)
    {
        var layer = canvas.Child("Spotlight", UiPlace.Fill());
        var dim = layer.Child("Dim", UiPlace.Fill());
        // Starts with alpha 0 and takes no touches, so the layer neither darkens nor blocks the
        // map until it is used.
        var dimId = kit.Image(dim, new Color(0.02f, 0.03f, 0.1f, 0f), raycastTarget: false);
        var blocker = layer.Child("Blocker", UiPlace.Fill());
        kit.Image(blocker, Color.clear);
        // An invisible image that does take touches, which is why it must be saved inactive: left
        // active, it would cover the whole canvas.
        blocker.active = false;
        // Made after the dimming and the blocker, so whatever is placed in it lies above both.
        var lifted = layer.Child("Lifted", UiPlace.Fill());
        // The three references are of different kinds: a transform id, the id of the image
        // component and the id of the whole blocker object. Swapping one kind for another still
        // compiles, as they are all ints.
        layer.Add(typeof(Highlight), new JsonObject
        {
            ["root"] = TemplateNode.Ref(lifted.transformId),
            ["image"] = TemplateNode.Ref(dimId),
            ["inputBlocker"] = TemplateNode.Ref(blocker.id),
        });
    }
}
