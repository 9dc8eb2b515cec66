using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Race;

/// <summary>
/// Where the race finds the league rules it does not own: the control constants per league and
/// the scoring of a finished run. Both fall back to plain defaults so a race runs without them.
/// </summary>
public static class RaceRules
{
    /// <summary>The control constants of a league; the defaults when not set.</summary>
    public static Func<League, IShipControls>? controls;

    /// <summary>Scores finished runs; the league rules on the profile unless a test or tool puts its own.</summary>
    public static IRaceScoring? scoring = new LeagueScoring();

    /// <summary>A league's constants: the override if set, else the shipped progression's, else the defaults.</summary>
    public static IShipControls ControlsFor(League league) =>
        controls?.Invoke(league) ?? (IShipControls?)Progression.instance.GetDifficulty(league) ?? DefaultShipControls.instance;
}
