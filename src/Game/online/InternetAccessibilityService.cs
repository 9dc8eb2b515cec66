using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Online;

/// <summary>
/// Whether the internet looks reachable, checked every five seconds of real time (the game's
/// time scale does not matter) for the life of the game, with an event on every change. Screens
/// and the race read it to warn the player or to skip network work. Until the first check it
/// reads true. The state lives with the engine loop, so a fresh loop starts online and unheard.
/// </summary>
public sealed class InternetAccessibilityService : ComponentSingleton<InternetAccessibilityService>, IKeepAliveSingleton
{
    public const float PollSeconds = 5f;

    private sealed class Shared
    {
        public bool available = true;
        public Action<bool>? onChange;
        public Func<bool>? probe;
    }

    private static Shared shared => LoopService<Shared>.current;

    /// <summary>
    /// The internet looked reachable at the last check. A change is stored first and then
    /// raised through <see cref="onChange"/>, so a listener that reads it sees the new value.
    /// </summary>
    public static bool available
    {
        get => shared.available;
        set
        {
            var s = shared;
            if (s.available == value) return;
            s.available = value;
            s.onChange.SafeCall(value);
        }
    }

    /// <summary>Raised with the new value whenever <see cref="available"/> changes.</summary>
    public static event Action<bool>? onChange
    {
        add => shared.onChange += value;
        remove => shared.onChange -= value;
    }

    /// <summary>
    /// The check itself; the device's own report unless a test puts its own. It runs on the main
    /// thread every five seconds, so it must stay cheap (no request goes out).
    /// </summary>
    public static Func<bool> probe
    {
        get => shared.probe ?? DeviceReportsNetwork;
        set => shared.probe = value;
    }

    /// <summary>The device reports some way out: carrier data or a local network.</summary>
    public static bool DeviceReportsNetwork() => Reachability.internetReachability != NetworkReachability.NotReachable;

    protected override void Initialization() => StartRoutine(Poll());

    public void CheckInternetConnection()
    {
        bool reachable;
        try { reachable = probe(); }
        catch (Exception e)
        {
            Log.Error("InternetAccessibilityService -> the reachability check failed: " + e.Message);
            reachable = false;
        }
        available = reachable;
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            CheckInternetConnection();
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
    }
}
