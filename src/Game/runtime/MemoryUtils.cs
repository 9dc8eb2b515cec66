using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>Memory clean-up between application states.</summary>
public static class MemoryUtils
{
    /// <summary>Further released-asset sweeps (caches of the game's own); run by <see cref="ClearAll"/> after the engine's.</summary>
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
        try
        {
            var freed = UnusedAssets.Release();
            if (freed > 0) Log.Info($"MemoryUtils -> released {freed} unused textures and sounds");
        }
        catch (Exception e) { Log.Exception(e); }
        onUnloadUnusedAssets.SafeCall();
        if (EngineLoop.Current?.FindService<MemoryPolicy>() is { collectOnStateSwitch: false }) return;
        GC.Collect();
        if (!waitForGC) return;
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
