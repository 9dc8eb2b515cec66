using System.Globalization;
using OrvanKite.Engine;

namespace OrvanKite.Game.States;

/// <summary>
/// How long the boot waits for each service before it goes on without it, in real seconds. The
/// settings file may shorten them (tests that must not sit through the real waits).
/// </summary>
public static class BootWaits
{
    public const float DatabaseSeconds = 3.0f;
    public const float SignInSeconds = 15.0f;
    /// <summary>A consent check that never answers gives up after this; the player is asked at the next start.</summary>
    public const float ConsentSeconds = 20.0f;
    public const float PollSeconds = 0.1f;

    public const string DatabaseSetting = "bootDatabaseWaitSeconds";
    public const string SignInSetting = "bootSignInWaitSeconds";
    public const string ConsentSetting = "bootConsentWaitSeconds";

    public static float database => Read(DatabaseSetting, DatabaseSeconds);
    public static float signIn => Read(SignInSetting, SignInSeconds);
    public static float consent => Read(ConsentSetting, ConsentSeconds);

    private static float Read(string key, float fallback) =>
        GameSettings.Get(key) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v)
            ? v : fallback;
}
