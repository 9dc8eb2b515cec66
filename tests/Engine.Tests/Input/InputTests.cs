/*
 * Drives pointer, mouse, keyboard and stick input through a scripted device and reads it back from
 * the static Input class. A test changes the script, calls Frame to let the engine take it in, and
 * then checks phases and edges, which hold for a single frame. The class creates its own engine
 * instead of using EngineTest because it needs a backend whose input it can script. The last test
 * bypasses that backend and feeds InputState directly.
 */
using System.Numerics;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.Input;

public class InputTests : IDisposable
{
    private readonly RecordingBackend m_backend = new();
    private readonly HeadlessEngine m_engine;
    private ScriptedInput script => m_backend.input;

    public InputTests() => m_engine = new HeadlessEngine(m_backend);

    public void Dispose()
    {
        m_engine.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Frame() => m_engine.RunFrames(1);

    private static Pointer Get(int id)
    {
        // Input is written as Engine.Input because the plain name would mean the enclosing
        // namespace here.
        Assert.True(Engine.Input.TryGetPointer(id, out var p), $"pointer {id} is not there");
        return p;
    }

    [Fact]
    public void Touches_keep_their_ids_through_down_move_and_up()
    {
        script.PointerDown(3, new Vector2(10, 10));
        Frame();
        Assert.Equal(PointerPhase.Began, Get(3).phase);

        script.PointerDown(7, new Vector2(200, 300));
        script.PointerMove(3, new Vector2(15, 10));
        Frame();
        Assert.Equal(2, Engine.Input.touchCount);
        Assert.Equal(PointerPhase.Moved, Get(3).phase);
        // The delta is the movement since the previous frame: from (10, 10) to (15, 10).
        Assert.Equal(new Vector2(5, 0), Get(3).deltaPosition);
        Assert.Equal(PointerPhase.Began, Get(7).phase);

        script.PointerUp(3);
        Frame();
        // An ended pointer stays readable for one frame, at its last position, and is gone in the
        // next.
        Assert.Equal(PointerPhase.Ended, Get(3).phase);
        Assert.Equal(new Vector2(15, 10), Get(3).position);
        Assert.Equal(PointerPhase.Stationary, Get(7).phase);
        Assert.Equal(new Vector2(200, 300), Get(7).position); // the other finger did not take its place

        Frame();
        Assert.False(Engine.Input.TryGetPointer(3, out _));
        Assert.Equal(1, Engine.Input.pointerCount);
    }

    [Fact]
    public void The_mouse_is_one_pointer_with_button_edges()
    {
        script.PointerDown(Pointer.MouseId, new Vector2(50, 60));
        Frame();
        Assert.True(Engine.Input.GetMouseButtonDown());
        Assert.Equal(new Vector2(50, 60), Engine.Input.mousePosition);
        // The mouse is a pointer but is left out of the touch count.
        Assert.Equal(0, Engine.Input.touchCount);
        Frame();
        Assert.True(Engine.Input.GetMouseButton());
        Assert.False(Engine.Input.GetMouseButtonDown());
        script.PointerUp(Pointer.MouseId);
        Frame();
        Assert.True(Engine.Input.GetMouseButtonUp());
        Frame();
        Assert.False(Engine.Input.GetMouseButton());
    }

    [Theory]
    [InlineData(10f, 8f, false)]
    [InlineData(10f, 12f, true)]
    [InlineData(30f, 25f, false)]
    public void A_press_becomes_a_drag_only_past_the_threshold(float threshold, float travel, bool dragging)
    {
        Engine.Input.dragThreshold = threshold;
        script.PointerDown(1, new Vector2(100, 100));
        Frame();
        // The factors 0.6 and 0.8 form a vector of length 1, so the distance covered equals
        // travel: 12 gives the offset (7.2, 9.6), which is 12 long and past a threshold of 10.
        script.PointerMove(1, new Vector2(100 + travel * 0.6f, 100 + travel * 0.8f));
        Frame();
        Assert.Equal(dragging, Get(1).isDragging);
        // coming back does not undo a drag that started
        script.PointerMove(1, new Vector2(100, 100));
        Frame();
        Assert.Equal(dragging, Get(1).isDragging);
    }

    [Fact]
    public void Keys_report_down_held_and_up_edges()
    {
        script.KeyDown(KeyCode.Escape);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        Frame();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        script.KeyUp(KeyCode.Escape);
        Frame();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));

        // Press and release are scripted together, yet they show up as a down edge in one frame
        // and an up edge in the next, so a quick tap is not lost.
        script.Tap(KeyCode.Return);
        Frame();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Return));
        Frame();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Return));
    }

    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.D, KeyCode.S }, 0.7071f, -0.7071f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    public void Arrows_and_wasd_steer_with_at_most_unit_length(KeyCode[] keys, float x, float y)
    {
        foreach (var k in keys) script.KeyDown(k);
        Frame();
        // Opposite keys cancel to zero. Two perpendicular keys would give (1, -1), of length
        // 1.414, so the result is scaled back to 0.7071 on each axis.
        var s = Engine.Input.steering;
        Assert.Equal(x, s.X, 3);
        Assert.Equal(y, s.Y, 3);
    }

    [Fact]
    public void The_stick_steers_when_no_key_is_held_and_is_clamped()
    {
        // The length is 5, so clamping to 1 divides both parts by 5 and keeps the direction.
        script.stick = new Vector2(3, 4);
        Frame();
        Assert.Equal(new Vector2(0.6f, 0.8f), Engine.Input.stick);
        Assert.Equal(new Vector2(0.6f, 0.8f), Engine.Input.steering);
        script.KeyDown(KeyCode.UpArrow);
        Frame();
        // A held key replaces the stick, which is still pushed, rather than adding to it.
        Assert.Equal(Vector2.UnitY, Engine.Input.steering);
    }

    [Fact]
    public void A_pointer_the_device_stops_reporting_ends_where_it_was()
    {
        // Writing to the state directly makes it possible to have a frame in which the pointer is
        // neither moved nor released, just not mentioned. Reports must fall between BeginFrame and
        // EndFrame.
        var state = InputState.For(m_engine.loop);
        state.BeginFrame();
        state.SetPointer(5, new Vector2(1, 2), true);
        state.EndFrame();
        state.BeginFrame();
        state.EndFrame(); // no word of pointer 5 this frame
        Assert.True(state.TryGetPointer(5, out var p));
        // Silence counts as a release, so the pointer passes through Ended like any other and
        // keeps its last known position.
        Assert.Equal(PointerPhase.Ended, p.phase);
        Assert.Equal(new Vector2(1, 2), p.position);
    }
}
