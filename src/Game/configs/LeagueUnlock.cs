using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Configs;

/// <summary>A league opens once the player's 0-based level index reaches <see cref="requiredLevel"/>.</summary>
[Serializable]
public class LeagueUnlock
{
    public League targetLeague;
    public int requiredLevel;
}
