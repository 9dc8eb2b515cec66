using System.Diagnostics;

namespace OrvanKite.Engine.Headless;

/// <summary>
/// No window, but frames paced to a target rate on the real clock, so a headless run of the
/// game (a server box, a smoke test) sees the same frame times a player's machine would.
/// </summary>
public sealed class PacedHeadlessBackend(int targetFps = 60) : IEngineBackend
{
    private readonly Stopwatch m_watch = new();
    private readonly double m_frameSeconds = 1.0 / Math.Max(1, targetFps);
    private double m_nextFrame;

    public void Initialize(EngineLoop loop)
    {
        m_watch.Restart();
        m_nextFrame = m_frameSeconds;
    }

    public void PollEvents(EngineLoop loop) { }

    public void Render(EngineLoop loop)
    {
        var wait = m_nextFrame - m_watch.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        // After a stall, start counting again from now rather than rushing to catch up.
        m_nextFrame = Math.Max(m_nextFrame, m_watch.Elapsed.TotalSeconds) + m_frameSeconds;
    }

    public void Shutdown(EngineLoop loop) { }
}
