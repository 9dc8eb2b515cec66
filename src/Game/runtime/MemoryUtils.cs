using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>Memory clean-up between application states.</summary>
public static class MemoryUtils
{
    /// <summary>Released-asset sweeps registered by the asset layers (bundles, textures); run by <see cref="ClearAll"/>.</summary>
    public static event Action? onUnloadUnusedAssets;

    /// <summary>Cleans up now, or one frame later through the scheduler.</summary>
    public static void Clear(bool waitForNextFrame, bool waitForGC)
    {
        if (!waitForNextFrame)
        {
            ClearAll(waitForGC);
            return;
        }
        var scheduler = TimeController.instance;
        if (scheduler is null) return;
        scheduler.RunRoutine(ClearNextFrame(waitForGC));
    }

    private static IEnumerator ClearNextFrame(bool waitForGC)
    {
        yield return null;
        ClearAll(waitForGC);
    }

    /// <summary>Releases assets nothing uses, reclaims memory, and with <paramref name="waitForGC"/> waits for pending finalisers.</summary>
    public static void ClearAll(bool waitForGC)
    {
        onUnloadUnusedAssets.SafeCall();
        if (EngineLoop.Current?.FindService<MemoryPolicy>() is { collectOnStateSwitch: false }) return;
        GC.Collect();
        if (!waitForGC) return;
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
