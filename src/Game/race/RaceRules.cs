using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Race;

/// <summary>
/// Where the race finds the league rules it does not own: the control constants per league and
/// the scoring of a finished run. Both fall back to plain defaults so a race runs without them.
/// Kept per engine loop: what a test or tool puts here goes with its loop.
/// </summary>
public sealed class RaceRules
{
    private Func<League, IShipControls>? m_controls;
    private IRaceScoring? m_scoring = new LeagueScoring();

    private static RaceRules rules => LoopService<RaceRules>.current;

    /// <summary>The control constants of a league; the defaults when not set.</summary>
    public static Func<League, IShipControls>? controls
    {
        get => rules.m_controls;
        set => rules.m_controls = value;
    }

    /// <summary>Scores finished runs; the league rules on the profile unless a test or tool puts its own.</summary>
    public static IRaceScoring? scoring
    {
        get => rules.m_scoring;
        set => rules.m_scoring = value;
    }

    /// <summary>A league's constants: the override if set, else the shipped progression's, else the defaults.</summary>
    public static IShipControls ControlsFor(League league) =>
        controls?.Invoke(league) ?? (IShipControls?)Progression.instance.GetDifficulty(league) ?? DefaultShipControls.instance;
}
