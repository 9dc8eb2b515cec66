using OrvanKite.Game.Prefs;

namespace Prefs.Models;

// A stored text can hold a null where the profile keeps a list or a table (a hand edit, a faulty
// build, a cloud slot): every reader of the profile counts on them, so they are put back empty.
public partial class PlayerModel
{
    public override void Load()
    {
        base.Load();
        RepairCollections();
    }

    internal void RepairCollections()
    {
        shipsUnlocked ??= new List<int>();
        trailsUnlocked ??= new List<int>();
        leaguesProgress ??= new Dictionary<League, LeagueProgress>();
        foreach (var league in leaguesProgress.Keys.ToList())
        {
            if (leaguesProgress[league] is { } progress) progress.RepairCollections();
            else leaguesProgress.Remove(league);
        }
        m_ratings ??= new Dictionary<League, Ratings>();
        foreach (var league in m_ratings.Keys.ToList())
        {
            if (m_ratings[league] is { } cached) cached.ratings = cached.ratings?.Where(r => r is not null).ToList() ?? new List<Rating>();
            else m_ratings.Remove(league);
        }
    }
}
