using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Game.Tests;

/// <summary>A fresh headless engine per test (which also drops every service of the previous one), and a log capture.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessEngine engine = new();
    protected readonly LogCapture log = new();

    public virtual void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
