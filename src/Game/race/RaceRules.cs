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

    /// <summary>Scores finished runs; when not set, a run scores nothing and stores nothing.</summary>
    public static IRaceScoring? scoring;

    public static IShipControls ControlsFor(League league) => controls?.Invoke(league) ?? DefaultShipControls.instance;
}
