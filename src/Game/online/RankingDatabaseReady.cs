using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Online;

/// <summary>
/// Whether the ranking database service is ready, as the boot asks it before signing in. The
/// service registers its own check when it starts; with no service registered there is nothing
/// to wait for. Kept per engine loop.
/// </summary>
public sealed class RankingDatabaseReady
{
    /// <summary>The service's readiness; none: no service, nothing to wait for.</summary>
    public Func<bool>? check;

    public static RankingDatabaseReady current => LoopService<RankingDatabaseReady>.current;

    public static bool initialized => current.check?.Invoke() ?? true;
}
