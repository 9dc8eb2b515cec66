/*
 * Checks how pointer input is routed: which object is hit, which handler up its hierarchy hears
 * the event, and when the press belongs to the world instead. Each test builds a small canvas and
 * runs a frame before touching it. It then sends taps, gestures or raw pointer input and compares
 * recorded lists with the expected order. Button clicks land in a list of names, world input
 * arrives through onWorldPointer, and Tracker logs the handler calls it receives.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.UI;

public class PointerEventTests : UITest
{
    /// <summary>
    /// Lets a test decide whether the pointer may reach the subtree it sits on; the routing test
    /// puts it on the panel that holds both A and B.
    /// </summary>
    private sealed class Gate : Component, IPointerFilter
    {
        public bool open;
        public bool IsPointerAllowed(Vector2 screenPosition) => open;
    }

    public enum Setup { Plain, LowerDrawnLater, TopGroupPassesThrough, TopNotRaycastTarget, TopInactive, TopCanvasGroupNotInteractable, FilterRefuses, FilterAllows, TopOnLowerCanvas }

    public static TheoryData<Setup, string?> Routes => new()
    {
        { Setup.Plain, "B" },                          // the later sibling draws on top and is hit first
        { Setup.LowerDrawnLater, "A" },                // moving A after B puts it on top
        { Setup.TopGroupPassesThrough, "A" },          // a group that does not block lets the pointer through to A
        { Setup.TopNotRaycastTarget, "A" },
        { Setup.TopInactive, "A" },
        { Setup.TopCanvasGroupNotInteractable, null }, // B still takes the pointer but does nothing
        { Setup.FilterRefuses, null },                 // the screen refuses: nobody hears it
        { Setup.FilterAllows, "B" },
        { Setup.TopOnLowerCanvas, "C" },               // a higher-order canvas wins over drawing order
    };

    [Theory, MemberData(nameof(Routes))]
    public void The_topmost_target_under_the_pointer_gets_the_click(Setup setup, string? expected)
    {
        // A covers x 100 to 400 and y 100 to 300, B covers 200 to 500 and 150 to 350, so the tap
        // at (300, 260) lies inside both and the setup alone decides who gets it.
        var clicks = new List<string>();
        var back = MakeCanvas("Back", order: 0);
        var front = MakeCanvas("Front", order: 5);
        var panel = Box(back, "Panel", 0, 0, 1080, 1920);
        var a = MakeButton(panel, "A", 100, 100, 300, 200, clicks);
        var b = MakeButton(panel, "B", 200, 150, 300, 200, clicks);
        switch (setup)
        {
            case Setup.LowerDrawnLater: a.transform.SetAsLastSibling(); break;
            case Setup.TopGroupPassesThrough: b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Setup.TopNotRaycastTarget: b.GetComponent<Image>()!.raycastTarget = false; break;
            case Setup.TopInactive: b.gameObject.SetActive(false); break;
            case Setup.TopCanvasGroupNotInteractable: b.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Setup.FilterRefuses: panel.gameObject.AddComponent<Gate>().open = false; break;
            case Setup.FilterAllows: panel.gameObject.AddComponent<Gate>().open = true; break;
            // C covers x 250 to 350 and y 200 to 300, so it lies under the tap as well, and its
            // canvas has order 5 against 0 for A and B.
            case Setup.TopOnLowerCanvas:
                // Created first, but on the canvas with the higher order.
                MakeButton(front, "C", 250, 200, 100, 100, clicks);
                break;
        }
        engine.RunFrames(1);
        var worldPresses = 0;
        // Counting Began is enough to catch a press that leaks through, since a world gesture
        // starts with that phase.
        events.onWorldPointer += d => { if (d.phase == PointerPhase.Began) worldPresses++; };
        Tap(new Vector2(300, 260));
        Assert.Equal(expected is null ? [] : [expected], clicks);
        Assert.Equal(0, worldPresses); // something was hit or refused: the world never sees it
    }

    [Fact]
    public void An_event_goes_to_the_first_handler_up_the_hierarchy()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Play", 100, 100, 400, 160, clicks);
        var label = Add<Text>(button, "Label", 0, 0, 400, 160);
        label.text = "Play";
        engine.RunFrames(1);
        // The raycast returns the label, the front object at that point, which handles no click
        // itself; the tap below still reaches the button, its parent.
        Assert.Same(label.gameObject, events.Raycast(new Vector2(150, 150), out _));
        Tap(new Vector2(150, 150));
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// The cases pin the drag threshold between 6 and 40 px without depending on its exact value.
    /// </summary>
    public static TheoryData<float, bool> Moves => new()
    {
        { 0f, true },
        { 6f, true },    // a wobbling finger is still a tap
        { 40f, false },  // past the threshold the scroll view takes it as a drag
        { 300f, false },
    };

    [Theory, MemberData(nameof(Moves))]
    public void The_drag_threshold_separates_a_click_from_a_drag(float distance, bool clicked)
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        var scroll = Add<ScrollRect>(canvas, "Scroll", 0, 0, 1080, 1000);
        scroll.gameObject.AddComponent<Image>();
        // Without limits the content can follow the finger freely, so the distance measured below
        // is not cut short at an edge.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.viewport = (RectTransform)scroll.transform;
        var content = Box(scroll, "Content", 0, 0, 1080, 3000);
        scroll.content = content;
        MakeButton(content, "Row", 100, 100, 800, 200, clicks);
        engine.RunFrames(1);
        var start = content.anchoredPosition;
        Gesture(new Vector2(500, 200), new Vector2(500, 200 + distance), steps: 4);
        Assert.Equal(clicked, clicks.Count == 1);
        var moved = content.anchoredPosition.Y - start.Y;
        // A tap must not shift the content at all. A drag must carry it the full finger travel to
        // within 1 px, so the distance spent crossing the threshold is not lost.
        if (clicked) Assert.Equal(0f, moved);
        else Assert.True(moved >= distance - 1f, $"content moved {moved}");
    }

    [Fact]
    public void A_press_over_no_widget_is_the_worlds_for_the_whole_gesture()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        MakeButton(canvas, "Pause", 900, 1700, 140, 140, clicks);
        engine.RunFrames(1);
        var phases = new List<PointerPhase>();
        events.onWorldPointer += d => phases.Add(d.phase);

        // Starting on empty space and sliding over the button: still steering, no click.
        Gesture(new Vector2(500, 500), new Vector2(950, 1750), steps: 2);
        // Two steps give two Moved phases. The finger lifts over the button, yet Ended still goes
        // to the world because the press began there.
        Assert.Equal([PointerPhase.Began, PointerPhase.Moved, PointerPhase.Moved, PointerPhase.Ended], phases);
        Assert.Empty(clicks);

        phases.Clear();
        // The reverse case with pointer 1: the press starts on the button, so the world hears
        // nothing and the lift clicks. IsPointerOverUI is asked while the pointer is still down.
        input.PointerDown(1, new Vector2(950, 1750));
        engine.RunFrames(1);
        Assert.True(events.IsPointerOverUI(1));
        input.PointerUp(1);
        engine.RunFrames(1);
        Assert.Empty(phases);
        Assert.Equal(["Pause"], clicks);
    }

    private sealed class Tracker : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerEnter(PointerEventData d) => seen.Add("enter");
        public void OnPointerExit(PointerEventData d) => seen.Add("exit");
        public void OnPointerDown(PointerEventData d) => seen.Add("down");
        public void OnPointerUp(PointerEventData d) => seen.Add("up");
        public void OnBeginDrag(PointerEventData d) => seen.Add("begin");
        public void OnDrag(PointerEventData d) => seen.Add("drag");
        public void OnEndDrag(PointerEventData d) => seen.Add("end");
        public void OnScroll(PointerEventData d) => seen.Add("scroll " + d.scrollDelta.Y);
    }

    [Fact]
    public void Events_arrive_in_order_for_a_touch_drag_and_the_mouse_hovers_and_scrolls()
    {
        var canvas = MakeCanvas();
        var box = Box(canvas, "Box", 100, 100, 400, 400);
        box.gameObject.AddComponent<Image>();
        var t = box.gameObject.AddComponent<Tracker>();
        engine.RunFrames(1);

        // The finger travels 60 px in two steps of 30, enough to begin a drag. The up comes before
        // the end of the drag, and exit comes last because a lifted finger no longer hovers.
        Gesture(new Vector2(200, 200), new Vector2(260, 200), steps: 2);
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "end", "exit"], t.seen);

        t.seen.Clear();
        // The mouse enters by position alone, with no button pressed. The box spans 100 to 500
        // both ways, so (900, 900) is outside and brings the exit.
        input.mousePosition = new Vector2(300, 300);
        engine.RunFrames(1);
        input.Scroll(new Vector2(0, 2));
        engine.RunFrames(1);
        input.mousePosition = new Vector2(900, 900);
        engine.RunFrames(1);
        Assert.Equal(["enter", "scroll 2", "exit"], t.seen);
    }

    [Fact]
    public void A_pointer_that_vanishes_mid_press_releases_its_button_without_a_click()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Go", 100, 100, 400, 160, clicks);
        engine.RunFrames(1);
        input.PointerDown(0, new Vector2(200, 150));
        engine.RunFrames(1);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentState);

        InputState.For(engine.loop).Reset(); // the window lost focus
        // Calling the event update directly makes it notice the missing pointer without running a
        // whole frame, so the release is seen to come from that step.
        events.EarlyUpdate();
        Assert.NotEqual(Selectable.SelectionState.Pressed, button.currentState);
        // A late lift for the lost pointer must not complete the old press as a click.
        input.PointerUp(0);
        engine.RunFrames(2);
        Assert.Empty(clicks);
    }
}
