namespace OrvanKite.Game.Prefs;

/// <summary>The coin bonuses the profile pays: watching a rewarded video, visiting the social page.</summary>
public enum BonusType
{
    VideoAds = 0,
    Instagram = 1,
}
