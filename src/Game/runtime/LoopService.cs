using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>
/// Game state that lives and dies with the engine loop (as the physics world does), so a fresh
/// loop — a restart, a test — starts clean without anyone resetting a static. Outside any loop
/// (a rule evaluated on its own) one shared instance stands in.
/// </summary>
public static class LoopService<T> where T : class, new()
{
    private static T? s_outsideLoop;

    public static T current => EngineLoop.Current is { } loop
        ? loop.GetService(static _ => new T())
        : s_outsideLoop ??= new T();
}
