using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>
/// Whether a state switch forces full garbage collections (see <see cref="MemoryUtils.ClearAll"/>).
/// On by default, as the game wants between screens; a batch of simulated runs turns it off for its
/// loop, where those collections were a third of the time and the runtime reclaims memory on its own.
/// </summary>
public sealed class MemoryPolicy
{
    public static MemoryPolicy For(EngineLoop loop) => loop.GetService(static _ => new MemoryPolicy());

    public bool collectOnStateSwitch { get; set; } = true;
}
