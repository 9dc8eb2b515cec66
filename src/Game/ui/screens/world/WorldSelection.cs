using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// What the level map keeps between visits for the life of the game (per engine loop): the block
/// last shown, whether a guided tour runs, and where the league's global ranking comes from.
/// </summary>
public sealed class WorldSelection
{
    public int selectedPage = -1;
    public bool tutorialActive;

    /// <summary>Asks for a league's global ranking and answers (success, rows); none: no ranking yet, shown as unknown.</summary>
    public Action<OrvanKite.Game.Prefs.League, Action<bool, IReadOnlyList<Rating>?>>? rankings;
}
