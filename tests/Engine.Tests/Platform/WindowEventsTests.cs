/*
 * Checks how changes in the window reach the game: the full-screen key, loss of focus, minimising
 * and the close button. A test changes the RecordingBackend as the window system would, then calls
 * RunFrames so that the engine notices, and reads the outcome from Screen, Application, the loop
 * or a listening component. The engine is built anew over its backend for each test.
 */
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.Platform;

/// <summary>What the window system tells the game, acted out on the headless twin of the window.</summary>
public sealed class WindowEventsTests : IDisposable
{
    private readonly RecordingBackend m_backend = new();
    private readonly HeadlessEngine m_engine;
    private readonly LogCapture m_log = new();

    public WindowEventsTests() => m_engine = new HeadlessEngine(m_backend);

    public void Dispose()
    {
        // The engine goes first, so that the log is still captured while it shuts down.
        m_engine.Dispose();
        m_log.Dispose();
    }

    private sealed class Listener : Component
    {
        /// <summary>
        /// Both hooks write into one list, which lets a test check their order relative to each
        /// other as well as their number.
        /// </summary>
        public readonly List<string> heard = new();
        protected override void OnApplicationFocus(bool focused) => heard.Add($"focus {focused}");
        protected override void OnApplicationPause(bool paused) => heard.Add($"pause {paused}");
    }

    [Fact]
    public void F11_toggles_full_screen_and_tells_the_listeners_even_when_one_of_them_fails()
    {
        var heard = new List<bool>();
        m_engine.RunFrames(1);
        // Subscribed ahead of the working listener on purpose: heard fills up only if the
        // exception does not stop the handlers that come after.
        Screen.onFullScreenKey += _ => throw new InvalidOperationException("a broken listener");
        Screen.onFullScreenKey += heard.Add;

        m_backend.input.Tap(KeyCode.F11);
        m_engine.RunFrames(2); // read in one frame, applied by the window at the next
        Assert.True(Screen.fullScreen);
        Assert.True(m_backend.fullScreen);
        m_engine.RunFrames(3); // a key held or idle frames change nothing
        Assert.True(m_backend.fullScreen);

        m_backend.input.Tap(KeyCode.F11);
        m_engine.RunFrames(2);
        Assert.False(Screen.fullScreen);
        Assert.False(m_backend.fullScreen);
        Assert.Equal([true, false], heard);
        Assert.Equal(2, m_log.Messages(LogLevel.Error).Count); // the broken listener's failures, logged
    }

    [Fact]
    public void Focus_loss_and_minimising_are_reported_once_each_and_nothing_stays_held()
    {
        var listener = new GameObject("listener").AddComponent<Listener>();
        // Pressed without a release, so only the loss of focus can let the key go later in the
        // test.
        m_backend.input.KeyDown(KeyCode.RightArrow);
        m_engine.RunFrames(1);
        Assert.True(Engine.Input.GetKey(KeyCode.RightArrow));
        Assert.False(Application.inBackground);

        m_backend.focused = false;
        m_engine.RunFrames(3);
        Assert.True(Application.inBackground);
        Assert.False(Engine.Input.GetKey(KeyCode.RightArrow)); // the key held when the window lost focus is let go

        m_backend.minimized = true;
        m_engine.RunFrames(2);
        m_backend.minimized = false;
        m_engine.RunFrames(1);
        Assert.True(Application.inBackground); // still without the focus
        m_backend.focused = true;
        m_engine.RunFrames(1);
        Assert.False(Application.inBackground);
        // Three frames without focus and two minimised ones give one entry per change, not one per
        // frame. The first frame, run with the focus already there, adds none.
        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], listener.heard);
    }

    [Fact]
    public void The_close_button_asks_the_loop_to_quit()
    {
        m_engine.RunFrames(1);
        Assert.False(m_engine.loop.quitRequested);
        m_backend.Close();
        // The button is acted on through the loop, so a frame has to run before the request is
        // checked.
        m_engine.RunFrames(1);
        Assert.True(m_engine.loop.quitRequested);
    }
}
