using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Configs;

/// <summary>A level's star times per league: the same track is rated differently in each league.</summary>
[Serializable]
public class LeagueLevelReward : SerializedDictionary<League, LeagueLevelStars>;
