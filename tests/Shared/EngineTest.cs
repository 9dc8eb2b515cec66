using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Tests;

/// <summary>A fresh headless engine per test, and a log capture.</summary>
public abstract class EngineTest : IDisposable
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
