/*
 * Tests a list that shows many records through a small pool of rows, moving and rebinding rows as
 * the content scrolls. MakeList builds the list on an inactive board and wakes it; ScrollTo then
 * moves the content, and the tests look rows up by record index. CountingRow counts its
 * initialisations, so the difference between two Inits snapshots tells how many rows were bound
 * again in between.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class InfinityListBindingTests : BindingTest
{
    /// <summary>
    /// With rows 100 high, the default viewport of 430 shows 4.3 rows. The records are set before
    /// the board is activated, so the list finds them when it wakes.
    /// </summary>
    private InfinityListBinding MakeList(Board board, RectTransform root, int count, float viewport = 430f)
    {
        board.m_pilots.value = Pilot.Many(count);
        var host = Box(root, "Ranks", 0, 0, 600, viewport);
        var list = BindingKit.InfinityList(host, "m_pilots", NameRow<CountingRow>(100f));
        root.gameObject.SetActive(true);
        engine.RunFrames(2);
        return list;
    }

    private void ScrollTo(InfinityListBinding list, float y)
    {
        list.content.anchoredPosition = new Vector2(0, y);
        engine.RunFrames(1); // the scroll view reports the move in its late update
    }

    /// <summary>
    /// Counts come in pool order, and the tests pair two snapshots by position.
    /// </summary>
    private static int[] Inits(InfinityListBinding list) => list.pool.Select(r => ((CountingRow)r).inits).ToArray();

    /// <summary>
    /// Gives "-" for an index that has no row at the moment, so a gap in the window fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string[] Shown(InfinityListBinding list, int from, int count) =>
        Enumerable.Range(from, count).Select(i => list.RowOf(i)?.data?.ToString() ?? "-").ToArray();

    [Theory]
    [InlineData(430f)]
    [InlineData(450f)] // 4.5 rounds to the even 4
    public void A_hundred_records_need_a_pool_of_six_over_a_content_of_ten_thousand(float viewport)
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 100, viewport);
        // Both viewports come to four visible rows, and the pool is expected to hold two more than
        // that.
        Assert.Equal(6, list.pool.Count);
        Assert.Equal(6, list.content.childCount);
        Assert.Equal(10000f, list.content.rect.height);
        Assert.Equal(["P0", "P1", "P2", "P3", "P4", "P5"], Shown(list, 0, 6));
        Assert.Equal(-200f, list.RowOf(2)!.transform.localPosition.Y);
    }

    [Fact]
    public void Scrolling_by_one_item_recycles_exactly_one_row_each_way()
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 100);
        var top = list.RowOf(0)!;
        var before = Inits(list);
        ScrollTo(list, 100);
        // The window moves from records 0-5 to 1-6, so the row that left at the top returns at the
        // bottom, at -6 * 100.
        Assert.Same(top, list.RowOf(6));
        Assert.Null(list.RowOf(0));
        Assert.Equal("P6", top.GetComponentInChildren<Text>()!.text);
        Assert.Equal(-600f, top.transform.localPosition.Y);
        Assert.Equal(1, Inits(list).Zip(before, (a, b) => a - b).Sum());

        ScrollTo(list, 0);
        Assert.Same(top, list.RowOf(0));
        Assert.Equal("P0", top.GetComponentInChildren<Text>()!.text);
        // The difference is still taken from the first snapshot: one rebind on the way down and
        // one on the way back.
        Assert.Equal(2, Inits(list).Zip(before, (a, b) => a - b).Sum());
    }

    [Fact]
    public void A_jump_re_places_the_whole_pool_once_and_the_end_keeps_a_full_pool()
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 100);
        var before = Inits(list);
        // 3000 / 100 puts record 30 on top. Windows 0-5 and 30-35 share nothing, so each row is
        // bound once.
        ScrollTo(list, 3000);
        Assert.Equal(["P30", "P31", "P32", "P33", "P34", "P35"], Shown(list, 30, 6));
        Assert.All(Inits(list).Zip(before, (a, b) => a - b), d => Assert.Equal(1, d));
        // 10000 - 430 = 9570 is the end of the scroll range. Record 95 is on top there, but the
        // window starts at 94 so that six rows still have records.
        ScrollTo(list, 9570); // the last records
        Assert.Equal(["P94", "P95", "P96", "P97", "P98", "P99"], Shown(list, 94, 6));
    }

    [Fact]
    public void A_record_changed_off_screen_shows_when_it_scrolls_in()
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 100);
        ScrollTo(list, 1000);
        var before = Inits(list);
        // The window stands at record 10, far from 50, so replacing that record must not
        // initialise a pooled row.
        board.m_pilots.value = board.m_pilots.elements.Select((p, i) => i == 50 ? new Pilot("changed") : p).ToList();
        Assert.Equal(before, Inits(list));
        board.m_pilots.ScrollToElement(50);
        engine.RunFrames(1);
        Assert.Equal("changed", list.RowOf(50)!.GetComponentInChildren<Text>()!.text);

        var visible = list.RowOf(51)!;
        board.m_pilots.value = board.m_pilots.elements.Select((p, i) => i == 51 ? new Pilot("on screen") : p).ToList();
        // No frame has run since the assignment: a visible row is rebound during it.
        Assert.Equal("on screen", visible.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Fewer_records_than_slots_get_one_row_each_and_never_recycle()
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 3);
        Assert.Equal(3, list.pool.Count);
        var before = Inits(list);
        ScrollTo(list, 50);
        ScrollTo(list, 0);
        Assert.Equal(before, Inits(list));
        var counted = 0;
        list.onElementsCountChanged.Add(() => counted++);
        board.m_pilots.Add(new Pilot("P3"));
        Assert.Equal(4, list.pool.Count);
        // A single Add is expected to raise this event twice.
        Assert.Equal(2, counted);
        board.m_pilots.Clear();
        engine.RunFrames(1);
        Assert.Empty(list.pool);
        Assert.Equal(0, list.content.childCount);
    }

    [Fact]
    public void Scrolling_back_over_rows_already_shown_allocates_nothing()
    {
        var board = MakeBoard(out var root);
        var list = MakeList(board, root, 100);
        var y = 0f;
        void Frame()
        {
            // What the scroll view does on a move, without the frame's drawing (the recording backend writes every draw down).
            y += 7f;
            list.content.anchoredPosition = new Vector2(0, y);
            list.OnScrollChange();
        }
        for (var i = 0; i < 150; i++) Frame(); // every row of the first thousand pixels has been shown once
        y = 0f;
        // The jump back from 1050 to 7 rebinds the whole pool, so it is done before the
        // measurement starts.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The measured frames end at 7 + 100 * 7 = 707 pixels, which puts record 7 on top.
        Assert.Equal(7, list.GetCurrentIndex());
        Assert.Equal("P7", list.RowOf(7)!.GetComponentInChildren<Text>()!.text);
    }
}
