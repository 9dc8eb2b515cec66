/*
 * Tests the list that keeps one row per record: following changes to the records, staggered show
 * and hide, scrolling to a row, nested lists, clicks and reordering by drag. Most tests fill a
 * Board's m_pilots, build the list with MakeList while the board is inactive, activate it and then
 * change the records or send pointer input. Results are read from three places that must agree:
 * the records, list.elements in record order, and the children of the content in screen order.
 * Time passes just when a test runs frames or advances the engine, so an assertion placed before
 * that checks an immediate effect.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class ListBindingTests : BindingTest
{
    private const float RowHeight = 100f;
    /// <summary>
    /// World Y grows upwards and the lists start at the top of the 1920-high canvas, so row 1 has
    /// its centre at 1920 - 100 - 50 = 1770.
    /// </summary>
    private const float Top = 1920f;

    /// <summary>
    /// The default viewport of 400 fits exactly four rows. The configure callback runs before
    /// activation, so options such as newOnTop already apply when the first rows are built.
    /// </summary>
    private ListBinding MakeList<T>(Board board, RectTransform root, int count, float viewport = 400f, Action<ListBinding>? configure = null)
        where T : BaseListElement, new()
    {
        board.m_pilots.value = Pilot.Many(count);
        var host = Box(root, "List", 0, 0, 600, viewport);
        var list = BindingKit.VerticalList(host, "m_pilots", NameRow<T>(RowHeight));
        configure?.Invoke(list);
        root.gameObject.SetActive(true);
        engine.RunFrames(2);
        return list;
    }

    /// <summary>
    /// Reads the rows in sibling order. A child without a row component, such as the blank left by
    /// a drag, yields null and is dropped by OfType.
    /// </summary>
    private static IEnumerable<BaseListElement> OnScreenOrder(ListBinding list) =>
        list.content.children.Select(c => c.GetComponent<BaseListElement>()).OfType<BaseListElement>();

    [Fact]
    public void A_list_shows_one_row_per_record_and_follows_additions_and_removals()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<CountingRow>(board, root, 3);
        var counts = 0;
        list.onElementsCountChanged.Add(() => counts++);
        Assert.Equal(["P0", "P1", "P2"], Names(list.elements));
        board.m_pilots.Add(new Pilot("P3"));
        // After the Add the records are P0 to P3; removing index 1 takes out P1, and the insert
        // then puts "first" ahead of P0.
        board.m_pilots.RemoveAt(1);
        board.m_pilots.Insert(0, new Pilot("first"));
        engine.RunFrames(2);
        Assert.Equal(["first", "P0", "P2", "P3"], Names(list.elements));
        Assert.Equal(["first", "P0", "P2", "P3"], Names(OnScreenOrder(list)));
        // One notification for each of the three changes, although no frame ran between them.
        Assert.Equal(3, counts);
        Assert.Equal(4, list.content.childCount);
    }

    [Fact]
    public void Three_records_replaced_by_three_others_keep_the_same_rows_and_reinitialise_them()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<CountingRow>(board, root, 3);
        var rows = list.elements.ToArray();
        board.m_pilots.value = Pilot.Many(3, "N");
        engine.RunFrames(1);
        Assert.Equal(rows, list.elements);
        Assert.Equal(["N0", "N1", "N2"], Names(list.elements));
        // One initialisation from the first build and one for the new record, which shows that the
        // rows were reused and not created again.
        Assert.All(rows, r => Assert.Equal(2, ((CountingRow)r).inits));
        Assert.All(rows, r => Assert.Same(r.gameObject, r.data!.linkedObject));
    }

    [Fact]
    public void A_wholesale_replacement_rebuilds_and_new_on_top_shows_the_last_record_first()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<CountingRow>(board, root, 3, configure: l => l.newOnTop = true);
        // newOnTop reverses the sibling order alone, so code that needs a record's index should go
        // by list.elements.
        Assert.Equal(["P2", "P1", "P0"], Names(OnScreenOrder(list)));
        Assert.Equal(["P0", "P1", "P2"], Names(list.elements)); // record order is kept
        board.m_pilots.Clear();
        engine.RunFrames(1);
        Assert.Empty(list.elements);
        Assert.Equal(0, list.content.childCount);
    }

    [Fact]
    public void Showing_ten_rows_with_four_visible_staggers_the_four_and_hiding_runs_backwards()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<RecordingAnimatedRow>(board, root, 10);
        var rows = list.elements.Cast<RecordingAnimatedRow>().ToArray();
        // Building the list may already have recorded calls. They are dropped because Single below
        // fails unless a row has exactly one.
        foreach (var r in rows) r.calls.Clear();

        list.ShowManually();
        // Each visible row starts 0.5 s after the one above it; rows outside the viewport change
        // at once, as nobody would see them animate.
        Assert.Equal([0f, 0.5f, 1f, 1.5f], rows.Take(4).Select(r => r.calls.Single().delay));
        Assert.All(rows.Take(4), r => Assert.False(r.calls.Single().instant));
        Assert.All(rows.Skip(4), r => Assert.True(r.calls.Single().instant));
        Assert.True(list.IsAnyManualShowInProgress());
        // The fourth row starts last, at 1.5 s, so the whole show lasts that delay plus one row's
        // own show time; 0.1 s is margin.
        engine.AdvanceRealTime(1.5 + BindingKit.RowShowSeconds + 0.1);
        Assert.False(list.IsAnyManualShowInProgress());
        Assert.All(rows, r => Assert.Equal(1f, r.GetComponent<CanvasGroup>()!.alpha, 3));

        foreach (var r in rows) r.calls.Clear();
        list.HideManually();
        // Hiding starts at the lowest visible row, so the first row now has the longest delay.
        Assert.Equal([1.5f, 1f, 0.5f, 0f], rows.Take(4).Select(r => r.calls.Single().delay));
        Assert.All(rows.Skip(4), r => Assert.Equal(("hide", 0f, true), r.calls.Single()));
        engine.AdvanceRealTime(1.5 + BindingKit.RowHideSeconds + 0.1);
        Assert.False(list.IsAnyManualHideInProgress());
        Assert.All(rows, r => Assert.Equal(0f, r.GetComponent<CanvasGroup>()!.alpha, 3));
    }

    [Fact]
    public void With_show_on_rebuild_an_elementwise_replacement_plays_the_show_once_after_it()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<RecordingAnimatedRow>(board, root, 3, configure: l => l.showOnRebuild = true);
        var rows = list.elements.Cast<RecordingAnimatedRow>().ToArray();
        foreach (var r in rows) r.calls.Clear();
        board.m_pilots.value = Pilot.Many(3, "N");
        // The assignment rebinds three rows one by one, yet each row must have a single show call,
        // with delays 0, 0.5 and 1. A show started per replaced record would leave several calls.
        Assert.All(rows, r => Assert.Equal([("show", 0.5f * Array.IndexOf(rows, r), false)], r.calls));
    }

    [Fact]
    public void A_new_row_takes_the_look_the_list_has_now()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<RecordingAnimatedRow>(board, root, 2);
        // The list is hidden before the record arrives, so the new row has to go straight to the
        // hidden look instead of appearing among invisible rows.
        list.HideManually();
        engine.AdvanceRealTime(1);
        board.m_pilots.Add(new Pilot("late"));
        var late = (RecordingAnimatedRow)list.elements[^1];
        // Comparing the whole call list also proves that the row was never asked to show first.
        Assert.Equal([("hide", 0f, true)], late.calls);
        Assert.Equal(0f, late.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void Hiding_rows_that_are_already_hidden_ends_at_once()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<RecordingAnimatedRow>(board, root, 3);
        list.HideManually();
        engine.AdvanceRealTime(1.5);
        Assert.False(list.IsAnyManualHideInProgress());
        list.HideManually();
        Assert.True(list.IsAnyManualHideInProgress());
        // With three rows the longest delay is 2 * 0.5 = 1 s, so 1.1 s is just past it.
        engine.AdvanceRealTime(1.1); // the staggered delays, and nothing to play after them
        Assert.False(list.IsAnyManualHideInProgress());
    }

    // ---- dragging ----

    private Vector2 RowCenter(int index) => new(300, Top - RowHeight * index - RowHeight / 2);

    /// <summary>
    /// Passes time without moving the pointer; the drag tests use 1.1 s, which is long enough for a
    /// press to turn into a drag.
    /// </summary>
    private void Hold(double seconds) => engine.AdvanceRealTime(seconds);

    [Fact]
    public void Dragging_the_second_of_four_below_the_third_reorders_the_records()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<DraggableRow>(board, root, 4);
        var dragged = list.elements[1];
        input.PointerDown(0, RowCenter(1));
        Hold(1.1);
        Assert.Same(dragged, list.draggedElement);
        // While the row is dragged, a blank keeps its place among the children, here still at
        // index 1.
        Assert.Equal(ListBinding.BlankName, list.content.GetChild(1).name);
        // Moves from 1770 to 1670, the centre of the third slot, in steps of 10 with a frame after
        // each, so the list can follow the pointer gradually.
        for (var y = RowCenter(1).Y; y >= Top - 250; y -= 10)
        {
            input.PointerMove(0, new Vector2(300, y));
            engine.RunFrames(1);
        }
        engine.RunFrames(3);
        Assert.Equal(Top - 250, dragged.transform.position.Y, 1);
        // The blank has moved from index 1 to 2, which marks where the row will land on release.
        Assert.Equal(2, list.content.Find(ListBinding.BlankName)!.GetSiblingIndex());
        input.PointerUp(0);
        engine.RunFrames(2);
        Assert.Null(list.draggedElement);
        // The release must change the records themselves and not just the rows, or the next
        // rebuild would undo the drag.
        Assert.Equal(["P0", "P2", "P1", "P3"], board.m_pilots.elements.Select(p => p.ToString()));
        Assert.Equal(["P0", "P2", "P1", "P3"], Names(OnScreenOrder(list)));
        Assert.Equal(4, list.content.childCount);
        Assert.DoesNotContain(board.m_pilots.elements, p => p.selected); // a drag is not a click
        var scroll = list.GetComponent<ScrollRect>()!;
        Assert.True(scroll.vertical);
    }

    [Fact]
    public void A_press_held_while_the_list_scrolls_does_not_drag_and_a_still_release_is_a_click()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<DraggableRow>(board, root, 10);
        var clicks = new List<string>();
        board.m_pilots.onClick.Add(r => clicks.Add(r.ToString()!));

        input.PointerDown(0, RowCenter(1));
        engine.RunFrames(1);
        // Six moves of 10 pixels scroll the content by dragging it. The hold that follows would be
        // long enough to lift a row, but the press already belongs to the scroll.
        for (var i = 1; i <= 6; i++)
        {
            input.PointerMove(0, RowCenter(1) + new Vector2(0, 10 * i));
            engine.RunFrames(1);
        }
        Hold(1.1);
        Assert.Null(list.draggedElement);
        input.PointerUp(0);
        engine.RunFrames(2);
        Assert.Empty(clicks);

        engine.AdvanceRealTime(1); // let the content settle
        var row = list.elements[3];
        // The content may have moved, so the press aims at the row's actual corners and not at the
        // position RowCenter computes for an unscrolled list.
        input.PointerDown(0, Center(row.rectTransform));
        engine.RunFrames(5);
        input.PointerUp(0);
        engine.RunFrames(1);
        Assert.Equal(["P3"], clicks);
        Assert.True(row.data!.selected);
    }

    [Fact]
    public void Scrolling_to_a_row_puts_it_at_the_top_and_to_the_first_returns_to_the_start()
    {
        var board = MakeBoard(out var root);
        var list = MakeList<CountingRow>(board, root, 10);
        board.m_pilots.ScrollToElement(5);
        // Row 5 starts at 5 * 100 = 500, which is within the scroll range of 1000 - 400 = 600. The
        // offset is set by the call itself, before a frame runs.
        Assert.Equal(500f, list.content.anchoredPosition.Y, 1);
        engine.RunFrames(1);
        Assert.Equal(Top, list.elements[5].rectTransform.position.Y, 1);
        board.m_pilots.ScrollToElement(0);
        Assert.Equal(Vector2.Zero, list.content.anchoredPosition);
    }

    /// <summary>
    /// A record that owns a list, so a binding inside its row can resolve m_members against the
    /// record and not against the board.
    /// </summary>
    private sealed class Squad : BaseListElementData
    {
        public readonly ListProperty m_members = new();
        public Squad(params Pilot[] members) => m_members.value = members;
    }

    [Fact]
    public void A_list_inside_a_row_follows_the_record_the_row_shows_now()
    {
        var board = MakeBoard(out var root);
        var a = new Squad(Pilot.Many(3, "A"));
        var b = new Squad(Pilot.Many(2, "B"));
        board.m_pilots.value = [a];
        var row = BindingKit.Row<CountingRow>("Squad", 400, Color.gray);
        var inner = BindingKit.VerticalList(BindingKit.Place(row.transform, "Members", 0, 0, 600, 300), "m_members", NameRow<CountingRow>());
        _ = inner;
        BindingKit.VerticalList(Box(root, "Squads", 0, 0, 600, 800), "m_pilots", row);
        root.gameObject.SetActive(true);
        engine.RunFrames(3);
        // The live copy is searched for under the root, since the inner list built above belongs
        // to the row template. The path tells it apart from the outer list, which is bound to
        // m_pilots.
        var shown = root.GetComponentsInChildren<ListBinding>().Single(l => l.path == "m_members");
        Assert.Equal(["A0", "A1", "A2"], Names(shown.elements));

        board.m_pilots.value = [b];
        engine.RunFrames(2);
        Assert.Equal(["B0", "B1"], Names(shown.elements));
        // The row now shows b, so a change to a must no longer reach the inner list, while a
        // change to b still must.
        a.m_members.Add(new Pilot("late A"));
        b.m_members.Add(new Pilot("late B"));
        engine.RunFrames(2);
        Assert.Equal(["B0", "B1", "late B"], Names(shown.elements));
    }

    [Fact]
    public void A_world_block_rows_claim_buttons_report_the_second_and_third_clicks()
    {
        var board = MakeBoard(out var root);
        board.m_pilots.value = Pilot.Many(1);
        var clicks = new List<string>();
        // The handlers sit on the record, not on the row, so they can be added before a row
        // exists.
        board.m_pilots[0]!.onClick2.Add(_ => clicks.Add("claim"));
        board.m_pilots[0]!.onClick3.Add(_ => clicks.Add("claim x2"));
        var list = BindingKit.VerticalList(Box(root, "Blocks", 0, 0, 600, 400), "m_pilots", NameRow<WorldBlockListElement>());
        root.gameObject.SetActive(true);
        engine.RunFrames(2);
        var block = (WorldBlockListElement)list.elements.Single();
        block.HandleClaimBonus();
        block.HandleClaimBonusX2();
        Assert.Equal(["claim", "claim x2"], clicks);
    }

    [Fact]
    public void A_sort_reorders_the_rows_and_a_row_removed_mid_drag_leaves_no_gap()
    {
        var board = MakeBoard(out var root);
        // Each rank equals the number in the name, and Pilot sorts by rank, so a sort must turn
        // P3, P1, P2, P0 into P0 to P3.
        board.m_pilots.value = new[] { 3, 1, 2, 0 }.Select(i => new Pilot("P" + i, i)).ToArray();
        var list = BindingKit.VerticalList(Box(root, "List", 0, 0, 600, 400), "m_pilots", NameRow<DraggableRow>(RowHeight));
        root.gameObject.SetActive(true);
        engine.RunFrames(2);
        board.m_pilots.Sort();
        // Read straight after the sort, so both the sibling order and list.elements must be
        // updated within the call.
        Assert.Equal(["P0", "P1", "P2", "P3"], Names(OnScreenOrder(list)));
        Assert.Equal(["P0", "P1", "P2", "P3"], Names(list.elements));

        input.PointerDown(0, RowCenter(1));
        Hold(1.1);
        Assert.NotNull(list.draggedElement);
        // Takes away the record whose row is being dragged; the later release must then cope with
        // a drag that has lost its row.
        board.m_pilots.RemoveAt(1);
        engine.RunFrames(2);
        input.PointerUp(0);
        engine.RunFrames(2);
        Assert.Null(list.draggedElement);
        Assert.Equal(["P0", "P2", "P3"], Names(OnScreenOrder(list)));
        Assert.Equal(3, list.content.childCount); // no blank left behind
        // Vertical scrolling must be on again even though the drag ended by removal and not by a
        // normal drop.
        Assert.True(list.GetComponent<ScrollRect>()!.vertical);
    }
}
