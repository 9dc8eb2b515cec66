/*
 * Checks the binding components from property to widget. A board or panel owns the properties, and
 * a binding finds one by its path, on its own object first and then on the ancestors. Tests share
 * one order: MakeBoard hands out the board and its root, bindings are added and configured, then
 * the root is switched on and a frame runs, which resolves the paths and shows the first values.
 * Later assignments to a property can reach a widget within the same call, while the lerped fill,
 * the fluid number and the pulsing button need time to pass.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

public class BindingTests : BindingTest
{
    /// <summary>A target on a child object, owning an "m_coins" of its own.</summary>
    private sealed class Panel : BaseBindingBehaviourTarget
    {
        public readonly IntProperty m_coins = new(1);
    }

    /// <summary>A target whose "m_coins" is of the wrong kind for an integer binding.</summary>
    private sealed class WrongPanel : BaseBindingBehaviourTarget
    {
        public readonly BoolProperty m_coins = new(true);
    }

    /// <summary>
    /// Use it while the parent is still inactive: the path is set after AddComponent and has to be
    /// there before the binding starts. The Text is added first, so the binding finds its widget on
    /// the object.
    /// </summary>
    private static T Bound<T>(Transform parent, string path, string name = "Widget") where T : BaseBinding, new()
    {
        var rt = BindingKit.Place(parent, name, 0, 0, 200, 50);
        rt.gameObject.AddComponent<Text>();
        var b = rt.gameObject.AddComponent<T>();
        b.path = path;
        return b;
    }

    /// <summary>
    /// Adds a Text where there is none, as for a binding that was not made through Bound.
    /// </summary>
    private static Text TextOn(BaseBinding b) => b.gameObject.GetComponent<Text>() ?? b.gameObject.AddComponent<Text>();

    [Fact]
    public void A_binding_resolves_its_own_objects_target_before_an_ancestors()
    {
        var board = MakeBoard(out var root);
        // The board holds 100 and the panel 1, so the text on screen tells which of the two was
        // found.
        board.m_coins.value = 100;
        var panelRt = Box(root, "Panel", 0, 0, 500, 500);
        var panel = panelRt.gameObject.AddComponent<Panel>();
        var onPanel = panelRt.gameObject.AddComponent<TextBinding>();
        onPanel.path = "m_coins";
        TextOn(onPanel);
        var below = Bound<TextBinding>(panelRt, "m_coins", "Below");
        TextOn(below);
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.Same(panel, onPanel.target);
        // The lower object has no target of its own, so the search goes up and stops at the panel
        // before it gets to the board.
        Assert.Same(panel.m_coins, below.property);
        Assert.Equal("1", TextOn(below).text);
    }

    [Fact]
    public void A_wrongly_typed_property_is_skipped_for_a_farther_valid_one_and_no_match_stays_inert()
    {
        var board = MakeBoard(out var root);
        board.m_coins.value = 42;
        var wrong = Box(root, "Wrong", 0, 0, 500, 500);
        wrong.gameObject.AddComponent<WrongPanel>();
        // The nearer WrongPanel matches by name, but its property is a BoolProperty, so the search
        // has to go on to the board's integer.
        var fluid = Bound<FluidIntBinding>(wrong, "m_coins");
        var nothing = Bound<TextBinding>(wrong, "m_nothing", "Nothing");
        // Written beforehand to show that a binding without a property leaves its widget alone.
        TextOn(nothing).text = "kept";
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.Same(board.m_coins, fluid.property);
        Assert.Same(board, fluid.target);
        Assert.Null(nothing.property);
        Assert.Equal("kept", TextOn(nothing).text);
    }

    [Fact]
    public void A_bound_widget_follows_changes_and_a_destroyed_binding_is_never_called_again()
    {
        var board = MakeBoard(out var root);
        var text = Bound<TextBinding>(root, "m_coins");
        text.format = "Coins: {0}";
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal("Coins: 0", TextOn(text).text);
        board.m_coins.value = 12;
        // The text is already new here, without a frame in between.
        Assert.Equal("Coins: 12", TextOn(text).text);
        Assert.Equal(1, board.m_coins.onValueChanged.count);
        // Destroy is carried out during the next frame, hence the frame before the counts. The
        // binding has to leave both the value event and the forced-update event, or the board
        // would go on calling a dead widget.
        EngineObject.Destroy(text.gameObject);
        engine.RunFrames(1);
        Assert.Equal(0, board.m_coins.onValueChanged.count);
        Assert.Equal(0, board.onForceUpdateProperties.count);
    }

    /// <summary>
    /// "Pilot Kirra" has 11 characters. A limit of 5 keeps the first five, "Pilot", or with fromEnd
    /// the last five, "Kirra". A limit of 0 means no cut, and 20 is longer than the text, so it
    /// stays whole.
    /// </summary>
    [Theory]
    [InlineData("Pilot {0}", 5, false, false, "Pilot")]
    [InlineData("Pilot {0}", 5, true, false, "Kirra")]
    [InlineData("{0}", 0, false, true, "KIRRA")]
    [InlineData("Pilot {0}", 20, false, false, "Pilot Kirra")]
    public void Text_binding_formats_then_cuts_from_the_start_or_the_end(string format, int limit, bool fromEnd, bool upper, string shown)
    {
        var board = MakeBoard(out var root);
        board.m_title.value = "Kirra";
        var b = Bound<TextBinding>(root, "m_title");
        b.format = format;
        b.characterLimit = limit;
        b.characterLimitBegining = fromEnd;
        b.forceUpperCase = upper;
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal(shown, TextOn(b).text);
    }

    /// <summary>
    /// InRange includes both ends, so "2,5" shows 2 and 5, and it matches nothing when given a
    /// single number. Equal takes a list and puts up with spaces; text that is no number matches
    /// nothing. Greater and Less are strict, so 2 fails both against "2".
    /// </summary>
    [Theory]
    [InlineData(VisibilityIntBinding.CheckType.InRange, "2,5", false, new[] { 2, 3, 4, 5 }, new[] { 1, 6 })]
    [InlineData(VisibilityIntBinding.CheckType.InRange, "2,5", true, new[] { 1, 6 }, new[] { 2, 3, 4, 5 })]
    [InlineData(VisibilityIntBinding.CheckType.Equal, "1, 3", false, new[] { 1, 3 }, new[] { 0, 2, 4 })]
    [InlineData(VisibilityIntBinding.CheckType.Equal, "x", false, new int[0], new[] { 0, 1 })]
    [InlineData(VisibilityIntBinding.CheckType.Greater, "2", false, new[] { 3, 10 }, new[] { 2, -1 })]
    [InlineData(VisibilityIntBinding.CheckType.Less, "2", false, new[] { 1, -5 }, new[] { 2, 3 })]
    [InlineData(VisibilityIntBinding.CheckType.InRange, "2", false, new int[0], new[] { 1, 2, 3 })]
    public void Visibility_by_number(VisibilityIntBinding.CheckType check, string values, bool invert, int[] shown, int[] hidden)
    {
        var board = MakeBoard(out var root);
        var b = Bound<VisibilityIntBinding>(root, "m_coins");
        b.SetCheck(check, values, invert);
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        // One widget takes the values in turn. With "2,5" the starting 0 hides it, so 2 has to
        // bring an inactive object back, which only works if the binding goes on listening while
        // switched off.
        foreach (var v in shown.Concat(hidden))
        {
            board.m_coins.value = v;
            Assert.True(b.gameObject.activeSelf == shown.Contains(v), $"{v}");
        }
    }

    [Fact]
    public void Visibility_with_a_captured_animator_fires_its_triggers_instead_of_switching_the_object()
    {
        var board = MakeBoard(out var root);
        var rt = Box(root, "Badge", 0, 0, 10, 10);
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = BindingKit.AnimatedRowController();
        var b = rt.gameObject.AddComponent<VisibilityIntBinding>();
        b.path = "m_coins";
        // Set before the root is switched on, so the binding works through the animator from its
        // first value.
        b.captureAnimator = true;
        b.SetCheck(VisibilityIntBinding.CheckType.Equal, "1");
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        // The board's count starts at 0, which is not 1, so the first state is the hidden one.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide"));
        board.m_coins.value = 1;
        // Before the next frame the trigger is set but not yet used up, so it can still be read. A
        // Hide trigger left set beside it could pull the state straight back.
        Assert.True(animator.GetBool("Show"));
        Assert.False(animator.GetBool("Hide"));
        engine.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        // The object stays active throughout, since the animator shows and hides it.
        Assert.True(rt.gameObject.activeSelf);
        Assert.True(animator.keepAnimatorStateOnDisable);
    }

    [Fact]
    public void Interactable_and_colour_bindings_follow_their_values()
    {
        var board = MakeBoard(out var root);
        var button = Box(root, "Button", 0, 0, 10, 10).gameObject.AddComponent<Button>();
        button.gameObject.AddComponent<InteractableBoolBinding>().path = "m_flag";
        var byCount = Box(root, "Buy", 0, 0, 10, 10).gameObject.AddComponent<Button>();
        var check = byCount.gameObject.AddComponent<InteractableIntBinding>();
        check.path = "m_coins";
        // The check is strict: 9 would leave the button off, and the 10 assigned below is the
        // first whole number to pass.
        check.SetCheck(InteractableIntBinding.CheckType.Greater, "9");
        var image = Box(root, "Lamp", 0, 0, 10, 10).gameObject.AddComponent<Image>();
        var lamp = image.gameObject.AddComponent<GraphicFixedColorBoolBinding>();
        lamp.path = "m_flag";
        // The first colour is for true and the second for false, as the checks below show.
        lamp.SetColors(Color.green, Color.red);
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.False(button.interactable);
        Assert.False(byCount.interactable);
        Assert.Equal(Color.red, image.color);
        board.m_flag.value = true;
        board.m_coins.value = 10;
        Assert.True(button.interactable);
        Assert.True(byCount.interactable);
        Assert.Equal(Color.green, image.color);
    }

    /// <summary>
    /// Elements exist for 0, 1 and 2, and expected is an index into the colours. With boundary
    /// values a number outside goes to the nearest end: -5 gives 0 and 9 gives 2. Without them 9
    /// matches nothing, written as -1, and the image keeps its colour.
    /// </summary>
    [Theory]
    [InlineData(true, -5, 0)]
    [InlineData(true, 9, 2)]
    [InlineData(true, 1, 1)]
    [InlineData(false, 9, -1)]
    [InlineData(false, 2, 2)]
    public void Colour_by_number_with_and_without_boundary_values(bool boundaries, int value, int expected)
    {
        Color[] colors = [Color.red, Color.green, Color.blue];
        var board = MakeBoard(out var root);
        var image = Box(root, "Star", 0, 0, 10, 10).gameObject.AddComponent<Image>();
        image.color = Color.white;
        var b = image.gameObject.AddComponent<GraphicFixedColorIntBinding>();
        b.path = "m_coins";
        b.useBoundaryValues = boundaries;
        for (var i = 0; i < 3; i++) b.elements.Add(new ColorElement(i, colors[i]));
        board.m_coins.value = 100; // no colour for it: the widget keeps white
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        // Only checked without boundaries, because with them 100 already takes the last element's
        // colour.
        if (!boundaries) Assert.Equal(Color.white, image.color);
        board.m_coins.value = value;
        Assert.Equal(expected < 0 ? (boundaries ? colors[2] : Color.white) : colors[expected], image.color);
    }

    [Fact]
    public void A_lerped_fill_going_down_restarts_from_empty()
    {
        var board = MakeBoard(out var root);
        var image = Box(root, "Fuel", 0, 0, 10, 10).gameObject.AddComponent<Image>();
        image.type = Image.ImageType.Filled;
        var b = image.gameObject.AddComponent<ImageFillBinding>();
        b.path = "m_fill";
        b.lerp = true;
        board.m_fill.value = 0.8f;
        root.gameObject.SetActive(true);
        // Three seconds bring the fill within 0.01 of its target. It comes up from below, so 0.8
        // is also the upper limit.
        engine.AdvanceRealTime(3);
        Assert.InRange(image.fillAmount, 0.79f, 0.8f);
        board.m_fill.value = 0.5f;
        engine.RunFrames(1);
        // A fill that slid down from 0.8 to 0.5 would still be high after one frame; a value of at
        // most 0.1 shows that it began again at empty.
        Assert.InRange(image.fillAmount, 0f, 0.1f);
        var last = image.fillAmount;
        for (var i = 0; i < 60; i++)
        {
            engine.RunFrames(1);
            // On the way up it may neither fall back nor overshoot the target, checked in each of
            // the 60 frames.
            Assert.True(image.fillAmount >= last && image.fillAmount <= 0.5f);
            last = image.fillAmount;
        }
        Assert.InRange(image.fillAmount, 0.45f, 0.5f);
    }

    [Fact]
    public void A_fluid_number_counts_up_and_a_new_value_restarts_from_the_previous_end()
    {
        var board = MakeBoard(out var root);
        var b = Bound<FluidIntBinding>(root, "m_coins");
        var text = TextOn(b);
        board.m_coins.value = 100;
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        // The count has only just begun, so the first frame still shows the starting zero.
        Assert.Equal("0", text.text);
        engine.AdvanceRealTime(0.5); // √(0.5 / 2) = half-way
        // Half of 100 is 50, with two either way for the size of a frame.
        Assert.InRange(b.currentValue, 48, 52);
        board.m_coins.value = 300;
        Assert.Equal("100", text.text); // from the previous end, not the 50 on screen
        // The curve √(t / 2) reaches 1 at two seconds, so 2.1 is just past the end and the exact
        // target has to be shown.
        engine.AdvanceRealTime(2.1);
        Assert.Equal("300", text.text);
    }

    [Fact]
    public void An_absent_texture_shows_one_transparent_blank_until_a_real_one_comes()
    {
        var board = MakeBoard(out var root);
        var raw = Box(root, "Picture", 0, 0, 10, 10).gameObject.AddComponent<RawImage>();
        var b = raw.gameObject.AddComponent<RawImageTextureBinding>();
        b.path = "m_picture";
        root.gameObject.SetActive(true);
        engine.RunFrames(1);
        var blank = raw.texture!;
        Assert.Equal((1, 1), (blank.width, blank.height));
        Assert.Equal(0, blank.pixels[0].a);
        board.m_picture.value = null; // no change, and a forced update shows it again
        board.Refresh();
        // The same object as before: repeated updates reuse the blank and do not create another.
        Assert.Same(blank, raw.texture);
        var real = new Texture2D(4, 4, "real");
        board.m_picture.value = real;
        engine.RunFrames(1);
        Assert.Same(real, raw.texture);
        // The blank belongs to the binding, which destroys it once a real texture has taken its
        // place; otherwise it would stay in memory.
        Assert.False(blank);
        Assert.False(b.isBlank);
    }

    [Fact]
    public void A_pulsing_button_returns_to_its_size_when_switched_off()
    {
        var board = MakeBoard(out var root);
        var b = Bound<SmartButtonBinding>(root, "m_flag");
        b.interval = 1000f; // one radian a second
        board.m_flag.value = true;
        root.gameObject.SetActive(true);
        engine.AdvanceRealTime(1.5);
        // At 1.5 radians the sine is about 0.997, close to its top. A swing of a tenth then gives
        // about 1.0997, inside the range.
        Assert.InRange(b.transform.localScale.X, 1.09f, 1.1f);
        board.m_flag.value = false;
        // The exact original size is back within the assignment, with no frame run and no
        // remainder of the pulse.
        Assert.Equal(System.Numerics.Vector3.One, b.transform.localScale);
    }
}
