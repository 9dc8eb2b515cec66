using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace Prefs.Models;

// Player levels, coin bonuses, the garage and the cached rating lists.
public partial class PlayerModel
{
    public const int InstagramBonus = 75;
    public const int VideoBonusStep = 50;
    public const int VideoBonusMax = 500;
    /// <summary>A cached rating list is fresh for this long.</summary>
    public static readonly TimeSpan RatingsLifetime = TimeSpan.FromHours(8);

    public int playerLevel => GetLevelIndex(experience) + 1;
    public int nextPlayerLevel => GetNextLevelIndex(experience) + 1;

    public int GetLevelIndex(int exp) => Progression.instance.GetLevelIndex(exp);
    public int GetNextLevelIndex(int exp) => Progression.instance.GetNextLevelIndex(exp);
    public float GetLevelProgress(int exp) => Progression.instance.GetLevelProgress(exp);

    /// <summary>A video pays 50 more every three player levels, from 50 up to 500.</summary>
    public int GetBonusAmount(BonusType type) => type switch
    {
        BonusType.VideoAds => Math.Clamp(GetLevelIndex(experience) / 3 * VideoBonusStep + VideoBonusStep, VideoBonusStep, VideoBonusMax),
        BonusType.Instagram => InstagramBonus,
        _ => 0,
    };

    public int ApplyBonus(BonusType type, int count)
    {
        var amount = count * GetBonusAmount(type);
        coins += amount;
        return amount;
    }

    public int GetSkinsUnlocked() => shipsUnlocked.Count;
    public int GetTrailsUnlocked() => trailsUnlocked.Count;
    public bool IsSkinUnlocked(int index) => shipsUnlocked.Contains(index);
    public bool IsTrailUnlocked(int index) => trailsUnlocked.Contains(index);

    public void UnlockSkin(int index)
    {
        shipsUnlocked.Add(index);
        MarkForCloud();
    }

    public void UnlockTrail(int index)
    {
        trailsUnlocked.Add(index);
        MarkForCloud();
    }

    /// <summary>Caches a league's rating list and saves; an empty list keeps the previous cache and its time.</summary>
    public void SetRatings(League league, List<Rating>? list)
    {
        if (list is null || list.Count == 0) return;
        if (!m_ratings.TryGetValue(league, out var cached)) m_ratings[league] = cached = new Ratings();
        cached.ratings = new List<Rating>(list);
        cached.lastUpdate = ProfileClock.nowTicks;
        Save();
    }

    /// <summary>A copy of the league's cached list while it is younger than 8 hours.</summary>
    public bool GetRatings(League league, out List<Rating>? list)
    {
        list = null;
        if (!m_ratings.TryGetValue(league, out var cached)) return false;
        if (ProfileClock.nowTicks - cached.lastUpdate >= RatingsLifetime.Ticks) return false;
        list = new List<Rating>(cached.ratings);
        return true;
    }
}
