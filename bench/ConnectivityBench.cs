using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online;

namespace OrvanKite.Bench;

/// <summary>
/// What the connectivity check costs the main thread: it lists the network interfaces every five
/// seconds inside a frame, so one check must stay well under a frame's budget.
/// </summary>
internal static class ConnectivityBench
{
    public static void Run()
    {
        using var engine = new HeadlessEngine();
        var (micros, bytes) = Measure.PerCall(500, () => _ = InternetAccessibilityService.DeviceReportsNetwork(), warmup: 20);
        Measure.Report("connectivity.check.cpu", micros, "us/check");
        Measure.Report("connectivity.check.alloc", bytes, "bytes/check");
        Measure.Report("connectivity.check.share_of_main_thread", micros / (InternetAccessibilityService.PollSeconds * 1e6) * 100, "%");
        Measure.Report("connectivity.reachable_now", Reachability.internetReachability == NetworkReachability.NotReachable ? 0 : 1, "(1 = yes)");
    }
}
