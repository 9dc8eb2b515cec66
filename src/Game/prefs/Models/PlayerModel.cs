using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace Prefs.Models;

/// <summary>
/// The player's profile as it is stored. This holds the stored members and their plain
/// accessors; the profile's rules (new-profile set-up, economy, cloud marks) build on it.
/// </summary>
public class PlayerModel : BaseModel
{
    public enum BonusClaimState
    {
        InProgress = 0,
        Available = 1,
        Claimed = 2,
    }

    /// <summary>One league's cached rating list and when it was fetched (ticks).</summary>
    public class Ratings
    {
        public List<Rating> ratings = new();
        public long lastUpdate;
    }

    [SerializeField] protected string? m_uniqueId;
    public bool specialMode;
    public int gdprStatus;
    public bool tutorialShown;
    [SerializeField] protected string? m_nickname;
    public float soundVolume = 1f;
    public float musicVolume = 1f;
    public float cameraZoom = 0.5f;
    public float controlsSensivity = 0.75f;
    public long rateusLastShown;
    public bool rateUsAccepted;
    public bool instagramBonusGained;
    public int totalLevelsCount;
    public bool showNextLeagueNotifier;
    public bool showNextBlockNotifier;
    public bool showBlockTutorial = true;
    public bool showQuestTutorial = true;
    public bool showLeagueTutorial = true;
    public bool showDeathZoneTutorial = true;
    public bool showTimeZoneTutorial = true;
    public bool showBlackHoleTutorial = true;
    public bool showCheckpointTutorial = true;
    [SerializeField] protected Dictionary<League, Ratings> m_ratings = new();
    [SerializeField] protected int m_skinIndex;
    [SerializeField] protected int m_trailIndex;
    public List<int> shipsUnlocked = new();
    public List<int> trailsUnlocked = new();
    public Dictionary<League, LeagueProgress> leaguesProgress = new();
    public long recordsRequestLastTime;

    [NonSerialized] private int m_coins;
    [NonSerialized] private int m_lastLevelIndex;
    [NonSerialized] private int m_lastLeague;
    [NonSerialized] private int m_experience;

    [StoredProperty] public int skinIndex { get => m_skinIndex; set => m_skinIndex = value; }
    [StoredProperty] public int trailIndex { get => m_trailIndex; set => m_trailIndex = value; }
    [StoredProperty] public virtual int coins { get => m_coins; set => m_coins = value; }
    [StoredProperty] public virtual int lastLevelIndex { get => m_lastLevelIndex; set => m_lastLevelIndex = value; }
    [StoredProperty] public virtual int lastLeague { get => m_lastLeague; set => m_lastLeague = value; }
    [StoredProperty] public virtual int experience { get => m_experience; set => m_experience = value; }

    public string? storedUniqueId => m_uniqueId;
    public string? storedNickname => m_nickname;
    public Dictionary<League, Ratings> ratingsByLeague => m_ratings;
}
