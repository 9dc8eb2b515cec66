using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.States;

/// <summary>
/// Where the game goes once the preloader is done, as the command line asked: the main menu
/// (a plain start), a level raced by the player or the autopilot, or a screen. Kept per engine loop.
/// </summary>
public sealed class StartRequest
{
    /// <summary>The whole boot (consent, sign-in, cloud save) and then the main menu; otherwise straight to the race or the screen.</summary>
    public bool toMainMenu;

    /// <summary>Coins added to the profile once it is loaded (tests that buy things).</summary>
    public int? grantCoins;

    /// <summary>The level to open (0-based); none: the profile's current level.</summary>
    public int? levelIndex;

    /// <summary>The league to race in; none: the profile's current league.</summary>
    public League? league;

    /// <summary>The autopilot flies the level.</summary>
    public bool autopilot = true;

    /// <summary>Real seconds the whole level is shown before each autopilot launch.</summary>
    public float overviewSeconds = 2f;

    /// <summary>The autopilot flies the level again after each finish.</summary>
    public bool restartAfterFinish = true;

    /// <summary>A screen to open instead of the race: <see cref="WorldScreen"/>, <see cref="GarageScreen"/>, <see cref="SettingsScreen"/> or <see cref="RatingScreen"/>; none: the race.</summary>
    public string? screen;

    public const string WorldScreen = "world";
    public const string GarageScreen = "garage";
    public const string SettingsScreen = "settings";
    public const string RatingScreen = "rating";
}
