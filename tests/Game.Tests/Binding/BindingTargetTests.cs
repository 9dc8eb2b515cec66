/*
 * Checks how binding targets collect their properties and offer them by name. Record and Row
 * declare property fields, GetProperties lists them under their field names, and Row.Init attaches
 * a record whose properties then follow the row's own. The remaining tests cover a listener that
 * throws during a forced update, and a screen's connectivity property as seen by a binding placed
 * below it.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class BindingTargetTests : BindingTest
{
    private sealed class Record : BaseListElementData
    {
        public readonly IntProperty m_score = new(5);
        public readonly StringProperty m_title = new("record");
        public IntProperty? m_late;
        public readonly IntProperty m_alias;

        /// <summary>
        /// C# runs the field initialisers, then the base constructor, then this body, so both
        /// fields set here are still null while the base constructor runs. A property that has to
        /// be found belongs in its field initialiser.
        /// </summary>
        public Record()
        {
            m_late = new IntProperty(); // filled after collection: never found
            m_alias = m_score;
        }
    }

    private sealed class Row : CommonListElement
    {
        public readonly StringProperty m_title = new("row");
        /// <summary>
        /// Static property fields are listed as well, next to the instance ones.
        /// </summary>
        public static readonly IntProperty s_shared = new();
    }

    [Fact]
    public void Properties_are_named_after_their_members_in_declaration_order_each_object_once()
    {
        var r = new Record();
        var names = r.GetProperties().Select(p => p.instanceName).ToArray();
        // m_alias holds the same object as m_score; m_late was empty at construction.
        Assert.Equal(["m_score", "m_title", "m_selected"], names);
    }

    [Fact]
    public void A_row_lists_its_own_properties_before_those_of_the_record_it_shows_now()
    {
        var go = new GameObject("row");
        var row = go.AddComponent<Row>();
        Assert.Equal(["m_title", "s_shared"], row.GetProperties().Select(p => p.instanceName));
        var first = new Record();
        row.Init(first);
        var all = row.GetProperties();
        Assert.Equal(["m_title", "s_shared", "m_score", "m_title", "m_selected"], all.Select(p => p.instanceName));
        // Same name on the row and the record: the row's comes first, so a binding finds it.
        Assert.Equal("row", ((StringProperty)all.First(p => p.instanceName == "m_title")).value);
        var second = new Record();
        row.Init(second);
        // The row's own two properties fill places 0 and 1, so place 2 is the record's first. It
        // has to come from the second record, with nothing left of the first.
        Assert.Same(second.GetProperties()[0], row.GetProperties()[2]);
        Assert.Same(go, second.linkedObject);
    }

    [Fact]
    public void A_failing_forced_update_listener_is_logged_and_the_others_still_run()
    {
        var row = new GameObject("row").AddComponent<Row>();
        var ran = false;
        // The failing listener is registered first, so the second one only runs if the exception
        // is caught per listener. Init is what triggers the forced update.
        row.AddForceUpdateListener(() => throw new InvalidOperationException("boom"));
        row.AddForceUpdateListener(() => ran = true);
        row.Init(new Record());
        Assert.True(ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Exception in callback: ") && m.Contains("boom"));
    }

    private sealed class OnlineScreen : OrvanKite.Game.UI.Contexts.BaseContext
    {
        public void GoOffline() => InternetAccessibilityChanged(false);
    }

    [Fact]
    public void A_screens_connectivity_is_a_property_its_template_can_bind()
    {
        var root = Box(canvas.transform, "Screen", 0, 0, 100, 100);
        // Kept inactive while it is put together, so the path and the inversion are set before the
        // binding starts.
        root.gameObject.SetActive(false);
        var screen = root.gameObject.AddComponent<OnlineScreen>();
        var badge = Box(root, "Offline", 0, 0, 10, 10).gameObject.AddComponent<VisibilityBoolBinding>();
        badge.path = "m_internetAvailable";
        badge.invert = true;
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.False(badge.gameObject.activeSelf);
        // No frame runs before the next check: the change has to reach the badge within this call,
        // although the badge is switched off at that moment.
        screen.GoOffline();
        Assert.True(badge.gameObject.activeSelf);
        Assert.False(screen.isInternetAvailable);
    }
}
