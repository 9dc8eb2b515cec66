/*
 * Lays out the finish window from top to bottom and wires it to UIFinish. Build makes the root and
 * the window, then hands the window to Stars, Rank, Reward and PlayerLevel with the height at
 * which each draws its block. Values arrive through bindings on UIFinish's field names, and the
 * buttons call its methods through the component id from ScreenRoot. PlayerLevel also returns the
 * id of the badge's animator, which Build must write back into UIFinish's fields.
 */
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Screens;
using Check = OrvanKite.Game.UI.Binding.VisibilityIntBinding.CheckType;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The finish screen: the caption and league, the stars won over their marks, the time, the rank,
/// the tripled reward counting up, the player level's bar, and the four ways on.
/// </summary>
public sealed class FinishScreen : IScreenRecipe
{
    /// <summary>
    /// Over the race HUD (5), under the top bar (20) and the dialogs (50), so the coin balance
    /// stays visible above the finish screen.
    /// </summary>
    public const int SortingOrder = 10;
    public const float Width = 984f, Height = 1640f;
    /// <summary>The window sits low enough to leave the top bar (coins) clear above it.</summary>
    public const float Offset = -70f;
    /// <summary>
    /// Children are placed from the window's centre, so its top edge is at 820 and its bottom edge
    /// at -820. Y(345), for example, is 820 - 345 = 475. Offset moves the whole window and doesn't
    /// enter into these numbers.
    /// </summary>
    private const float Top = Height / 2;

    // A row's centre, given as its distance from the window's top edge.
    private static float Y(float fromTop) => Top - fromTop;

    public string name => nameof(UIFinish);

    public UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var (root, id) = kit.ScreenRoot(name, typeof(UIFinish), SortingOrder);
        kit.Shade(root, 0.55f);
        var w = kit.Frame(root, Width, Height, offsetY: Offset);
        root.Animated();

        kit.Bound(w, "Caption", UiPlace.Top(56, 110, 60), "m_caption", new TextStyle(80, t.gold));
        kit.Bound(w, "League", UiPlace.Top(168, 60, 60), "m_league", t.caption);
        Stars(kit, w, Y(345));

        kit.Localized(w, "TimeLabel", UiPlace.Centered(0, Y(540), 600, 60), "finish_time", t.caption);
        kit.Bound(w, "Time", UiPlace.Centered(0, Y(620), 800, 120), "m_time", new TextStyle(96, t.ink));
        // Only a delta of exactly 1 shows this line; its place stays empty otherwise, and nothing
        // below moves up.
        kit.Localized(w, "NewRecord", UiPlace.Centered(0, Y(702), 800, 60), "finish_new_record", new TextStyle(44, t.mint))
            .ShownWhen("m_timeDelta", Check.Equal, "1");

        Rank(kit, w, Y(790));
        Reward(kit, w, Y(895));
        var levelAnimator = PlayerLevel(kit, w, Y(1120));
        // This has to follow PlayerLevel, since the animator's id doesn't exist before the badge
        // is built. The sorting order is the same constant that ScreenRoot got; keep the two
        // equal.
        root.SetFields(id, new JsonObject { ["sortingOrder"] = SortingOrder, ["m_levelAnimator"] = TemplateNode.Ref(levelAnimator) });

        // The lower button row keeps its bottom edge 64 above the window's, and the upper row sits
        // 32 above it. The columns at -222 and 222 are 420 wide, which leaves 24 between them and
        // 60 to the window's sides.
        var rowY = -Top + 64 + UiTheme.ButtonHeight / 2;
        var upperY = rowY + UiTheme.ButtonHeight + 32;
        kit.KeyButton(w, "RestartButton", UiPlace.Centered(-222, upperY, 420, UiTheme.ButtonHeight), "finish_restart", "button_secondary", t.secondary.label, id, nameof(UIFinish.HandleRestart));
        var next = kit.KeyButton(w, "NextButton", UiPlace.Centered(222, upperY, 420, UiTheme.ButtonHeight), "finish_next", "button_primary", t.primary.label, id, nameof(UIFinish.HandleStartNext));
        var locked = next.Child("Lock", UiPlace.Centered(150, 0, 72, 72));
        kit.Picture(locked, "lock", t.space);
        // Inverted, so the lock shows while m_nextAvailable is false. It only draws over the
        // button: the template doesn't switch the button off, and a press still reaches
        // HandleStartNext.
        locked.ShownWhen("m_nextAvailable", invert: true);
        kit.KeyButton(w, "ExitButton", UiPlace.Centered(-222, rowY, 420, UiTheme.ButtonHeight), "finish_exit", "button_secondary", t.secondary.label, id, nameof(UIFinish.HandleExit));
        kit.KeyButton(w, "ShareButton", UiPlace.Centered(222, rowY, 420, UiTheme.ButtonHeight), "finish_share", "button_gold", new TextStyle(52, t.space), id, nameof(UIFinish.HandleShare));
        return root;
    }

    // Three stars, bronze to gold from the left, each over the time that earns it.
    private static void Stars(UiKit kit, UiNode w, float y)
    {
        string[] marks = ["m_star1time", "m_star2time", "m_star3time"];
        for (var i = 0; i < 3; i++)
        {
            // The indices 0, 1 and 2 give x = -250, 0 and 250; the middle star is also raised by
            // 24.
            var x = (i - 1) * 250f;
            var star = w.Child("Star" + (i + 1), UiPlace.Centered(x, y + (i == 1 ? 24 : 0), 180, 180));
            kit.Picture(star, "star_empty", Color.white);
            var won = star.Child("Won", UiPlace.Fill());
            kit.Picture(won, "star_filled", Color.white);
            // Star i is filled when m_stars is greater than i. With two stars won, 2 > 0 and 2 > 1
            // fill the first two, and 2 > 2 leaves the third empty.
            won.ShownWhen("m_stars", Check.Greater, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            kit.Bound(w, "Mark" + (i + 1), UiPlace.Centered(x, y - 130, 240, 56), marks[i], new TextStyle(40, kit.theme.muted));
        }
    }

    // The rank on the level: waiting for the server, unknown (offline), or the place with its change.
    private static void Rank(UiKit kit, UiNode w, float y)
    {
        var t = kit.theme;
        var row = w.Child("Rank", UiPlace.Centered(0, y, Width - 2 * 72, 90));
        kit.Image(row, t.track, raycastTarget: false);
        kit.Localized(row, "Label", UiPlace.Centered(-260, 0, 300, 80), "finish_rank", new TextStyle(44, t.muted, TextAnchor.MiddleLeft));
        kit.Localized(row, "Waiting", UiPlace.Centered(140, 0, 520, 80), "finish_rank_waiting", new TextStyle(44, t.muted, TextAnchor.MiddleRight))
            .ShownWhen("m_rankState", Check.Equal, "-1");
        kit.Localized(row, "Failed", UiPlace.Centered(140, 0, 520, 80), "finish_rank_offline", new TextStyle(44, t.muted, TextAnchor.MiddleRight))
            .ShownWhen("m_rankState", Check.Equal, "0");
        // The three states exclude each other: -1 waiting, 0 failed, 1 known. Place and arrows are
        // children of this node, so one condition hides them together. The place is written as
        // "#12" for rank 12.
        var known = row.Child("Known", UiPlace.Centered(140, 0, 520, 80));
        known.ShownWhen("m_rankState", Check.Equal, "1");
        kit.Bound(known, "Place", UiPlace.Centered(-40, 0, 440, 80), "m_rank", new TextStyle(52, t.ink, TextAnchor.MiddleRight), "#{0}");
        // Both arrows use the same spot, as m_rankDelta can match only one of them; a delta of 0
        // shows neither.
        var up = known.Child("Up", UiPlace.Centered(230, 0, 60, 60));
        kit.Picture(up, "arrow_up", t.mint);
        up.ShownWhen("m_rankDelta", Check.Equal, "1");
        var down = known.Child("Down", UiPlace.Centered(230, 0, 60, 60));
        kit.Picture(down, "arrow_down", t.danger);
        down.ShownWhen("m_rankDelta", Check.Equal, "-1");
    }

    // "Reward (+200%)", then the coins and the experience counting up to what was credited.
    private static void Reward(UiKit kit, UiNode w, float y)
    {
        var t = kit.theme;
        kit.Bound(w, "RewardCaption", UiPlace.Centered(0, y, 800, 64), "m_rewardCaption", new TextStyle(48, t.gold));
        var coin = w.Child("Coin", UiPlace.Centered(-300, y - 82, 88, 88));
        kit.Picture(coin, "coin", Color.white);
        kit.Counter(w, "Coins", UiPlace.Centered(-110, y - 82, 260, 80), "m_coins", new TextStyle(52, t.gold, TextAnchor.MiddleLeft), "+{0}");
        // The number is aligned right and its unit left, with 5 between their boxes (270 to 275),
        // so they read as one text however many digits there are.
        kit.Counter(w, "Exp", UiPlace.Centered(170, y - 82, 200, 80), "m_exp", new TextStyle(52, t.ice, TextAnchor.MiddleRight), "+{0}");
        kit.Localized(w, "ExpUnit", UiPlace.Centered(330, y - 82, 110, 80), "finish_exp", new TextStyle(44, t.ice, TextAnchor.MiddleLeft));
    }

    // The player level's bar from this level to the next, and a badge that pops up on a level-up.
    private static int PlayerLevel(UiKit kit, UiNode w, float y)
    {
        var t = kit.theme;
        kit.Localized(w, "PlayerLevelLabel", UiPlace.Centered(0, y + 66, 700, 56), "finish_player_level", t.caption);
        kit.Bound(w, "CurLevel", UiPlace.Centered(-380, y, 110, 80), "m_curLevel", new TextStyle(52, t.ink));
        // The bar runs from -300 to 300, and the level numbers' boxes begin 25 beyond each end.
        kit.BoundBar(w, "LevelBar", UiPlace.Centered(0, y, 600, 40), "m_levelProgress", t.ice);
        kit.Bound(w, "NextLevel", UiPlace.Centered(380, y, 110, 80), "m_nextLevel", new TextStyle(52, t.muted));
        var badge = w.Child("LevelUp", UiPlace.Centered(0, y - 72, 600, 64));
        kit.Localized(badge, "Text", UiPlace.Fill(), "finish_level_up", new TextStyle(52, t.gold));
        var animator = badge.Animated(scalePath: "", showSeconds: 0.4f, fromScale: 0.5f);
        // The badge has its own animator, apart from the window's, and is visible only while
        // m_levelUp is true.
        badge.ShownWhen("m_levelUp");
        return animator;
    }
}
