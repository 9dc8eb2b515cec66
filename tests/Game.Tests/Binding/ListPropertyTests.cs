/*
 * Checks how a ListProperty turns replacements, edits, moves and clicks into events. Most tests
 * build records, attach Journal, act on the list and compare the written strings with an exact
 * sequence, so a missing, extra or misordered event fails. Journal goes on after any setup whose
 * events should not count. The removals counter on Pilot is a second witness, kept by the records
 * themselves, of which ones have left the list.
 */
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class ListPropertyTests
{
    /// <summary>Every event of a list, written down in order.</summary>
    private static List<string> Journal(ListProperty list)
    {
        // The returned list is live: the lambdas keep appending to it after this method returns,
        // so a test can clear it and go on watching the same property.
        var j = new List<string>();
        list.onValueChanged.Add(() => j.Add("value"));
        list.onElementAdded.Add(r => j.Add($"added {r}"));
        list.onElementInserted.Add((i, r) => j.Add($"inserted {i} {r}"));
        list.onElementRemoved.Add(i => j.Add($"removed {i}"));
        list.onElementChanged.Add((i, r) => j.Add($"changed {i} {r}"));
        list.onElementMoved.Add((i, p) => j.Add($"moved {i} {p}"));
        list.onChangeValueProcess.Add(b => j.Add($"process {b}"));
        list.onSelectionChanged.Add(r => j.Add($"selection {r} {r.selected}"));
        list.onClick.Add(r => j.Add($"click {r}"));
        return j;
    }

    [Fact]
    public void A_list_replaced_by_an_equal_one_raises_only_the_two_process_events()
    {
        var pilots = Pilot.Many(3);
        var list = new ListProperty(pilots);
        var j = Journal(list);
        // ToList gives a different list object holding the same records, so the silence between
        // the process events comes from comparing the records and not the list reference.
        list.value = pilots.ToList();
        Assert.Equal(["process True", "process False"], j);
        Assert.All(pilots, p => Assert.Equal(0, p.removals));
    }

    [Fact]
    public void Three_records_over_five_give_three_changes_and_two_removals_at_index_3()
    {
        var old = Pilot.Many(5);
        var list = new ListProperty(old);
        var j = Journal(list);
        var next = Pilot.Many(3, "N");
        list.value = next;
        // Indices 0 to 2 are overwritten in place, then the surplus goes. Both removals report 3
        // because taking out index 3 moves the old index 4 down into its place.
        Assert.Equal(["process True", "changed 0 N0", "changed 1 N1", "changed 2 N2", "removed 3", "removed 3", "process False"], j);
        // An overwritten record counts as removed just like a cut one: three changes and two
        // removals touch all five.
        Assert.All(old, p => Assert.Equal(1, p.removals));
        Assert.Equal(next, list.elements);
    }

    [Fact]
    public void A_longer_list_changes_the_existing_records_and_adds_the_rest_and_a_shared_record_is_kept()
    {
        var old = Pilot.Many(2);
        var list = new ListProperty(old);
        var j = Journal(list);
        var n = new Pilot("N");
        // The record at index 0 is the same object, so it gives no event and no removal. Index 1
        // differs and is changed; M lies past the old length of 2 and is added.
        list.value = [old[0], n, new Pilot("M")];
        Assert.Equal(["process True", "changed 1 N", "added M", "process False"], j);
        Assert.Equal([0, 1], old.Select(p => p.removals));
    }

    [Fact]
    public void Emptying_or_filling_an_empty_list_is_one_value_change()
    {
        var old = Pilot.Many(3);
        var list = new ListProperty(old);
        var j = Journal(list);
        list.value = [];
        // With one side empty there are no process or per-record events, only one value event, yet
        // the old records are still told of their removal.
        Assert.Equal(["value"], j);
        Assert.All(old, p => Assert.Equal(1, p.removals));
        list.value = Pilot.Many(2);
        list.value = null;
        // The three values are emptying, filling with two records, and setting null, which leaves
        // a list with count 0.
        Assert.Equal(["value", "value", "value"], j);
        Assert.Equal(0, list.count);
        list.Clear(); // empty already: nothing
        Assert.Equal(3, j.Count);
    }

    [Fact]
    public void Records_that_left_the_list_no_longer_report_through_it()
    {
        var old = Pilot.Many(2);
        var list = new ListProperty(old);
        list.value = Pilot.Many(1, "N");
        // Attached only now, so the replacement itself is not in the journal. By then old[0] has
        // been overwritten and old[1] cut off, which covers both ways of leaving.
        var j = Journal(list);
        old[1].ClickFromUI();
        old[0].selected = true;
        Assert.Empty(j);
        list[0]!.ClickFromUI();
        // A click also selects the record, and the click is reported before the selection.
        Assert.Equal(["click N0", "selection N0 True"], j);
    }

    [Fact]
    public void Single_selection_deselects_first_then_selects()
    {
        var p = Pilot.Many(3);
        var list = new ListProperty(p);
        p[0].selected = true;
        var j = Journal(list);
        p[2].ClickFromUI();
        Assert.Equal(["click P2", "selection P0 False", "selection P2 True"], j);
        Assert.Equal([false, false, true], p.Select(x => x.selected));
        j.Clear();
        p[2].selected = true; // already selected: nothing
        Assert.Empty(j);
    }

    [Fact]
    public void Moves_out_of_range_are_ignored_and_reads_out_of_range_give_none()
    {
        var p = Pilot.Many(4);
        var list = new ListProperty(p);
        var j = Journal(list);
        list.Move(-1, 0);
        // Four records give target indices 0 to 3, so 4 is the first one out of range.
        list.Move(0, 4);
        list.Move(new Pilot("stranger"), 0);
        Assert.Empty(j);
        list.Move(p[1], 2);
        Assert.Equal(["moved 1 2"], j);
        // The target is the index the record ends up at: P1 goes from 1 to 2 and P2 steps down to
        // 1.
        Assert.Equal(["P0", "P2", "P1", "P3"], list.elements.Select(x => x.ToString()));
        Assert.Null(list[-1]);
        Assert.Null(list[4]);
    }

    [Fact]
    public void Add_insert_and_remove_report_their_indices()
    {
        var list = new ListProperty();
        var j = Journal(list);
        var a = new Pilot("A");
        list.Add(a);
        list.Insert(0, new Pilot("B"));
        // B went in at 0 and pushed A to 1, so A is the record removed here.
        list.RemoveAt(1);
        Assert.Equal(["added A", "inserted 0 B", "removed 1"], j);
        Assert.Equal(1, a.removals);
    }

    [Fact]
    public void A_listener_replacing_the_list_during_a_replacement_leaves_a_consistent_list()
    {
        var list = new ListProperty(Pilot.Many(3));
        var again = Pilot.Many(2, "Z");
        var once = false;
        list.onElementChanged.Add((i, _) =>
        {
            // The nested assignment changes records too and calls this listener again; the flag
            // lets only the first call replace the list.
            if (once) return;
            once = true;
            list.value = again;
        });
        list.value = Pilot.Many(3, "N");
        // The newer list wins; the first replacement stops instead of writing over it (or past its end).
        Assert.Equal(["Z0", "Z1"], list.elements.Select(p => p.ToString()));
    }
}
