/*
 * Checks when a Property notifies its listeners and how the typed kinds turn their values into
 * text. Notifications counts the calls for a series of sets; the other tests attach listeners that
 * set, add, remove or throw while a notification is running. Together they pin down that a set
 * counts only if the value really differs, and that a running notification is shielded from
 * changes made inside it.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.Tests.Binding;

public class PropertyTests
{
    /// <summary>
    /// Each set is compared with the value the one before it left, and the first with the
    /// property's starting value.
    /// </summary>
    private static int Notifications<T>(Property<T> p, params T[] sets)
    {
        var n = 0;
        p.onValueChanged.Add(() => n++);
        foreach (var v in sets) p.value = v;
        return n;
    }

    [Fact]
    public void Each_kind_notifies_only_on_a_real_change()
    {
        // Starting from false: false is no change, true counts, the second true does not, and
        // false counts again, which makes 2.
        Assert.Equal(2, Notifications(new BoolProperty(), false, true, true, false));
        Assert.Equal(2, Notifications(new IntProperty(), 0, 5, 5, -5));
        Assert.Equal(1, Notifications(new FloatProperty(), 0f, 0.25f, 0.25f));
        // Absent to empty is a change; equal characters are not.
        Assert.Equal(3, Notifications(new StringProperty(), null, "", new string('a', 2), "aa", null));
        var sprite = new Sprite("a", new Texture2D(1, 1), new Rect(0, 0, 1, 1), default);
        // The first sprite replaces null and the first null replaces the sprite; the two repeats
        // add nothing.
        Assert.Equal(2, Notifications(new SpriteProperty(), sprite, sprite, null, null));
    }

    [Fact]
    public void NaN_never_changes_a_float_property_in_either_direction()
    {
        var p = new FloatProperty();
        // NaN is unequal to everything, itself included, so a plain inequality test would notify
        // here. The property keeps 0, and one that starts as NaN keeps NaN even when given 1.
        Assert.Equal(0, Notifications(p, float.NaN));
        Assert.Equal(0f, p.value);
        var q = new FloatProperty(float.NaN);
        Assert.Equal(0, Notifications(q, 1f, float.NaN));
        Assert.True(float.IsNaN(q.value));
    }

    [Fact]
    public void A_listener_setting_its_own_property_has_no_effect()
    {
        var p = new IntProperty();
        var seen = new List<int>();
        p.onValueChanged.Add(() =>
        {
            seen.Add(p.value);
            // Dropped because the notification for 7 is still running; otherwise the value would
            // end as 99 and seen would have a further entry.
            p.value = 99;
        });
        p.value = 7;
        Assert.Equal([7], seen);
        Assert.Equal(7, p.value);
        p.value = 8; // the guard is cleared once the notification ends
        Assert.Equal([7, 8], seen);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_notification_take_effect_from_the_next()
    {
        var p = new IntProperty();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        p.onValueChanged.Add(() =>
        {
            calls.Add("first");
            p.onValueChanged.Add(late);
            p.onValueChanged.Remove(second);
        });
        p.onValueChanged.Add(second);
        p.value = 1;
        // The round already under way keeps its listeners: second still runs although first has
        // just removed it, and late has to wait.
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        p.value = 2;
        // The first listener adds late once more in this round, but that addition is not yet in
        // effect, so late appears once.
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void A_failing_listener_reaches_the_setter()
    {
        var p = new IntProperty();
        p.onValueChanged.Add(() => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(() => p.value = 1);
        // The value is stored before the listeners run, so it stays in place although one of them
        // threw.
        Assert.Equal(1, p.value);
        p.value = 1; // not stuck in "changing"
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(-3, "-3")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Integers_are_written_in_plain_decimals(int value, string text)
    {
        // int.MinValue is among the cases because it has no positive counterpart in int, so
        // writing its digits after a plain negation would go wrong.
        Assert.Equal(text, UIUtils.IntToString(value));
        Assert.Equal(text, new IntProperty(value).ValueToString());
    }

    [Fact]
    public void Small_integers_come_from_one_table()
    {
        Assert.Same(UIUtils.IntToString(42), UIUtils.IntToString(42));
        // Larger numbers get a new string on each call, so callers cannot count on reference
        // equality.
        Assert.NotSame(UIUtils.IntToString(4200), UIUtils.IntToString(4200));
    }

    [Fact]
    public void Text_forms_of_the_other_kinds()
    {
        Assert.Equal("True", new BoolProperty(true).ValueToString());
        Assert.Equal("0.5", new FloatProperty(0.5f).ValueToString());
        Assert.Equal("", new StringProperty("").ValueToString());
        // An absent value gives null and not an empty string, so the two stay distinguishable.
        Assert.Null(new StringProperty().ValueToString());
        Assert.Null(new TextureProperty().ValueToString());
    }
}
