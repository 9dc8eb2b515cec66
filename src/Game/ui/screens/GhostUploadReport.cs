using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// How the finish screen hears whether the run's upload reached the ranking server: the ghost
/// recorder sets itself here when it starts, and clears itself when it goes. Kept per engine loop.
/// </summary>
public interface IGhostUploadReport
{
    /// <summary>Raised with (level index, success) when an upload settles.</summary>
    event Action<int, bool>? onGhostSent;

    /// <summary>The last run's upload has settled (either way).</summary>
    bool isGhostSent { get; }

    bool ghostSentResult { get; }
}

public sealed class GhostUploads
{
    public IGhostUploadReport? report;

    public static IGhostUploadReport? current
    {
        get => LoopService<GhostUploads>.current.report;
        set => LoopService<GhostUploads>.current.report = value;
    }
}
