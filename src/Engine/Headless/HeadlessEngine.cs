namespace OrvanKite.Engine.Headless;

/// <summary>
/// The engine with a hand-moved clock and no window, for tests and tools: step frames, fixed
/// steps or seconds of real time exactly.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessEngine(IEngineBackend? backend = null)
    {
        clock = new ManualClock();
        loop = new EngineLoop(clock, backend ?? new NullBackend());
    }

    public ManualClock clock { get; }
    public EngineLoop loop { get; }

    /// <summary>Runs <paramref name="count"/> frames, each <paramref name="frameTime"/> seconds of real time long.</summary>
    public void RunFrames(int count = 1, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(frameTime);
            loop.Tick();
        }
    }

    /// <summary>Runs frames one fixed step long, so exactly <paramref name="count"/> fixed steps happen.</summary>
    public void RunFixedSteps(int count = 1) => RunFrames(count, Time.fixedDeltaTime);

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed (the last frame may be shorter).</summary>
    public void AdvanceRealTime(double seconds, float frameTime = DefaultFrameTime)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(left, frameTime);
            clock.Advance(dt);
            loop.Tick();
            left -= dt;
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrames(1, frameTime);
        }
        return condition();
    }

    public void Dispose() => loop.Dispose();
}
