namespace OrvanKite.Game.Prefs;

/// <summary>
/// The wall clock the profile stamps its caches and record sends with, in ticks. Tests move it
/// by hand to cross the 8-hour gates.
/// </summary>
public static class ProfileClock
{
    private static readonly Func<long> s_system = () => DateTime.UtcNow.Ticks;
    private static Func<long> s_now = s_system;

    public static long nowTicks => s_now();

    /// <summary>Replaces the clock; none restores the system clock.</summary>
    public static void SetSource(Func<long>? ticks) => s_now = ticks ?? s_system;
}
