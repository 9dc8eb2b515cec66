/*
 * Checks scrolling lists, buttons, sliders, toggles and dropdowns through simulated touches, mouse
 * input and direct property changes. MakeList and MakeDropdown build the shared scenes, while the
 * other widgets are made inside their tests. Each scene runs a frame before input reaches it, and
 * further frames let motion, tints and scales settle before they are compared. Reports are
 * gathered in lists, so the asserts cover how often a widget notified as well as the value it
 * gave.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.UI;

public class ScrollAndWidgetTests : UITest
{
    // A 1000-tall viewport at the bottom of the screen with a 3000-tall list anchored at its top.
    private (ScrollRect scroll, RectTransform content) MakeList(ScrollRect.MovementType movement)
    {
        var canvas = MakeCanvas();
        var scroll = Add<ScrollRect>(canvas, "Scroll", 0, 0, 1080, 1000);
        scroll.gameObject.AddComponent<Image>();
        scroll.viewport = (RectTransform)scroll.transform;
        scroll.movementType = movement;
        var content = Box(scroll, "Content", 0, 0, 1080, 3000);
        // With anchors and pivot at the top, anchoredPosition.Y is 0 at the start of the list and
        // grows as it scrolls down. The furthest valid position is 3000 - 1000 = 2000.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 3000), new Vector2(0, 1));
        scroll.content = content;
        engine.RunFrames(1);
        return (scroll, content);
    }

    [Fact]
    public void Clamped_content_stops_at_both_ends_however_far_it_is_dragged()
    {
        var (_, content) = MakeList(ScrollRect.MovementType.Clamped);
        Gesture(new Vector2(500, 500), new Vector2(500, 200), steps: 5); // pulling down past the top
        Assert.Equal(0f, content.anchoredPosition.Y);
        // Lets motion left from the first drag die out before the next ones start.
        engine.RunFrames(30);
        // Three drags of 800 ask for 2400, more than the 2000 available, so the far limit is
        // really reached.
        Gesture(new Vector2(500, 100), new Vector2(500, 900), steps: 5);
        Gesture(new Vector2(500, 100), new Vector2(500, 900), steps: 5);
        Gesture(new Vector2(500, 100), new Vector2(500, 900), steps: 5);
        engine.RunFrames(120);
        Assert.Equal(2000f, content.anchoredPosition.Y, 2); // the last row's bottom sits on the viewport's bottom
    }

    [Fact]
    public void A_fling_coasts_slows_down_and_stops_and_stop_movement_halts_it()
    {
        var (scroll, content) = MakeList(ScrollRect.MovementType.Elastic);
        Gesture(new Vector2(500, 100), new Vector2(500, 500), steps: 4); // 100 px a frame upwards
        var released = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 1000f, $"velocity {scroll.velocity.Y}");
        engine.RunFrames(10);
        var coasted = content.anchoredPosition.Y;
        Assert.True(coasted > released + 50f, "it keeps moving after the finger lifts");
        // RunUntil gives false if the condition is not met within the frame limit, so a fling that
        // never stops fails here instead of hanging.
        Assert.True(engine.RunUntil(() => scroll.velocity == Vector2.Zero, maxFrames: 600));
        var rest = content.anchoredPosition.Y;
        engine.RunFrames(30);
        // Compared exactly: once velocity reads zero, the content must not creep.
        Assert.Equal(rest, content.anchoredPosition.Y);
        Assert.InRange(rest, 0f, 2000f);

        Gesture(new Vector2(500, 500), new Vector2(500, 100), steps: 4); // back up the list, staying inside it
        Assert.True(scroll.velocity.Y < -1000f);
        // The fling is still fast at this point, so without the stop the next ten frames would
        // carry the content on.
        scroll.StopMovement();
        var stopped = content.anchoredPosition.Y;
        engine.RunFrames(10);
        Assert.Equal(stopped, content.anchoredPosition.Y);
    }

    [Fact]
    public void Elastic_content_stretches_past_the_edge_and_springs_back()
    {
        var (scroll, content) = MakeList(ScrollRect.MovementType.Elastic);
        input.PointerDown(0, new Vector2(500, 500));
        engine.RunFrames(1);
        // The list is already at its top, so the 400 px pull goes wholly past the edge.
        input.PointerMove(0, new Vector2(500, 100));
        engine.RunFrames(1);
        var stretched = content.anchoredPosition.Y;
        Assert.InRange(stretched, -399f, -1f); // it gives, but less than the finger moved
        input.PointerUp(0);
        engine.RunFrames(1);
        // Waits for both, because content swinging through 0 could be near the edge while still
        // moving.
        Assert.True(engine.RunUntil(() => MathF.Abs(content.anchoredPosition.Y) < 0.01f && scroll.velocity == Vector2.Zero, maxFrames: 120));
        var values = new List<Vector2>();
        // Added after the spring has settled, so its movement is not in the list and the
        // assignment below must account for the single report.
        scroll.onValueChanged.AddListener(values.Add);
        // Vertically 0 is the bottom and 1 the top, the opposite direction to anchoredPosition.Y.
        // The content is as wide as the viewport, so x has no room to change.
        scroll.normalizedPosition = new Vector2(0, 0); // the bottom
        engine.RunFrames(1);
        Assert.Equal(2000f, content.anchoredPosition.Y, 2);
        Assert.Equal([new Vector2(0, 0)], values);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_within_the_limits()
    {
        var (scroll, content) = MakeList(ScrollRect.MovementType.Clamped);
        scroll.scrollSensitivity = 100f;
        // The wheel goes to what lies under the mouse, so the pointer must be over the list first.
        input.mousePosition = new Vector2(500, 500);
        input.Scroll(new Vector2(0, -3)); // towards the user: further down the list
        engine.RunFrames(1);
        // Three notches at a sensitivity of 100 move 300. The ten back would give -700, which is
        // held at 0.
        Assert.Equal(300f, content.anchoredPosition.Y);
        input.Scroll(new Vector2(0, 10));
        engine.RunFrames(1);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    /// <summary>
    /// Stands in for a scene object called through saved events. The calls name their method as a
    /// string, so renaming Play or Volume here means changing those strings too.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        public void Play() => calls.Add("Play");
        public void Volume(float v) => calls.Add("Volume " + v);
    }

    [Fact]
    public void A_button_runs_saved_calls_then_code_listeners_unless_switched_off()
    {
        var canvas = MakeCanvas();
        var clicks = new List<string>();
        var button = MakeButton(canvas, "Play", 0, 0, 400, 160, clicks);
        var receiver = canvas.gameObject.AddComponent<Receiver>();
        // The saved call writes to the receiver's list and the code listener to clicks, so one tap
        // must show up once in each.
        button.onClick.persistentCalls.Add(new PersistentCall(receiver, "Play"));
        engine.RunFrames(1);
        Tap(new Vector2(100, 100));
        Assert.Equal(["Play"], receiver.calls);
        Assert.Equal(["Play"], clicks);

        button.interactable = false;
        engine.RunFrames(1);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentState);
        Tap(new Vector2(100, 100));
        // Still the one click from before the button was switched off.
        Assert.Single(clicks);
    }

    [Fact]
    public void A_pressed_button_tints_and_shrinks_and_recovers_on_release()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "B", 0, 0, 400, 160, new List<string>());
        // Without a fade the tint reaches its target at once and can be compared exactly; the
        // scale still gets frames to ease in and out.
        button.colors.fadeDuration = 0f;
        engine.RunFrames(1);
        input.PointerDown(0, new Vector2(100, 100));
        engine.RunFrames(10);
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button.colors.pressedColor, image.tint);
        Assert.Equal(button.pressedScale, button.transform.localScale.X, 3);
        input.PointerUp(0);
        engine.RunFrames(30);
        Assert.Equal(Color.white, image.tint);
        Assert.Equal(1f, button.transform.localScale.X, 3);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_reports_each_change()
    {
        var canvas = MakeCanvas();
        var slider = Add<Slider>(canvas, "Volume", 100, 100, 800, 80);
        slider.gameObject.AddComponent<Image>();
        var fill = Box(slider, "Fill", 0, 0, 0, 0);
        fill.gameObject.AddComponent<Image>();
        var handle = Box(slider, "Handle", 0, 0, 60, 0);
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var receiver = canvas.gameObject.AddComponent<Receiver>();
        slider.onValueChanged.persistentCalls.Add(new PersistentCall(receiver, "Volume"));
        engine.RunFrames(1);

        // The track runs from x = 100 to 900 and the values from 0 to 10. The press gives 2.6,
        // halfway 4.9 and the end 7.2, which round to 3, 5 and 7.
        Gesture(new Vector2(100 + 800 * 0.26f, 140), new Vector2(100 + 800 * 0.72f, 140), steps: 2);
        Assert.Equal(7f, slider.value);
        Assert.Equal(["Volume 3", "Volume 5", "Volume 7"], receiver.calls); // press, halfway, end
        Assert.Equal(800 * 0.7f, fill.rect.width, 2);
        Span<Vector3> corners = stackalloc Vector3[4];
        handle.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their average is the handle's centre. It follows the
        // rounded value 7, at x = 660, not the finger at 676.
        Assert.Equal(100 + 800 * 0.7f, (corners[0].X + corners[2].X) / 2, 2);

        // Values set from code are held to the range too.
        slider.value = 42;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_when_on()
    {
        var canvas = MakeCanvas();
        var toggle = Add<Toggle>(canvas, "Sound", 0, 0, 140, 140);
        toggle.gameObject.AddComponent<Image>();
        var check = Add<Image>(toggle, "Check", 20, 20, 100, 100);
        check.raycastTarget = false;
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        engine.RunFrames(1);
        // The toggle starts off, and the first frame has already hidden its check mark.
        Assert.False(check.enabled);
        Tap(new Vector2(70, 70));
        Tap(new Vector2(70, 70));
        Tap(new Vector2(70, 70));
        Assert.Equal([true, false, true], seen);
        Assert.True(check.enabled);
        // Changes the state silently, so the count stays at the three taps.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(3, seen.Count);
    }
}

/// <summary>
/// Covers a dropdown opened by a tap and from code, and both ways of closing it: picking a row or
/// tapping outside.
/// </summary>
public class DropdownTests : UITest
{
    private Dropdown MakeDropdown(List<int> seen)
    {
        var canvas = MakeCanvas();
        var root = Add<Dropdown>(canvas, "Difficulty", 100, 1200, 800, 140);
        root.gameObject.AddComponent<Image>();
        root.options.AddRange(["Cadet", "Pilot", "Ace", "Legend"]);
        root.captionText = Add<Text>(root, "Caption", 0, 0, 800, 140);
        root.onValueChanged.AddListener(seen.Add);
        // The caption is filled from the options by the end of this frame, with the first one
        // showing.
        engine.RunFrames(1);
        return root;
    }

    [Fact]
    public void The_list_opens_below_over_everything_and_a_row_picks_the_value()
    {
        var seen = new List<int>();
        var dropdown = MakeDropdown(seen);
        Assert.Equal("Cadet", dropdown.captionText!.text);
        Tap(new Vector2(500, 1270));
        Assert.True(dropdown.isExpanded);
        // Rows of 140 from the caption's bottom edge (1200) down: the third row's middle is at 1200 - 2.5 · 140.
        Tap(new Vector2(500, 1200 - 2.5f * 140));
        // Gives the list a frame to close after the pick.
        engine.RunFrames(1);
        Assert.False(dropdown.isExpanded);
        // The event carries the zero-based index, so the third row reports 2.
        Assert.Equal([2], seen);
        Assert.Equal("Ace", dropdown.captionText.text);
    }

    [Fact]
    public void A_tap_outside_the_list_closes_it_and_changes_nothing()
    {
        var seen = new List<int>();
        var dropdown = MakeDropdown(seen);
        // Opened from code; neither this nor closing the list may report a value.
        dropdown.Show();
        engine.RunFrames(1);
        Assert.NotNull(events.Raycast(new Vector2(1000, 100), out _)); // the blocker covers the screen
        Tap(new Vector2(1000, 100));
        engine.RunFrames(1);
        Assert.False(dropdown.isExpanded);
        Assert.Empty(seen);
        // The same point hits nothing now, so the blocker went away with the list and the screen
        // beneath can be touched again.
        Assert.Null(events.Raycast(new Vector2(1000, 100), out _));
    }
}
