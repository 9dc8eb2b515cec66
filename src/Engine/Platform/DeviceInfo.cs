namespace OrvanKite.Engine;

/// <summary>Facts about the device the game runs on.</summary>
public static class DeviceInfo
{
    private static readonly Func<long> s_systemUptimeMs = () => Environment.TickCount64;
    private static Func<long> s_uptimeMs = s_systemUptimeMs;

    /// <summary>Milliseconds since the device booted, on a monotonic clock that wall-clock changes do not move.</summary>
    public static long uptimeMilliseconds => s_uptimeMs();

    /// <summary>Whole seconds since the device booted.</summary>
    public static long uptimeSeconds => s_uptimeMs() / 1000;

    /// <summary>The language the player's system is set to (its user-interface culture).</summary>
    public static SystemLanguage systemLanguage => SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>Replaces the uptime clock (tests simulate closed games and reboots); none restores the system clock.</summary>
    public static void SetUptimeSource(Func<long>? milliseconds) => s_uptimeMs = milliseconds ?? s_systemUptimeMs;
}
