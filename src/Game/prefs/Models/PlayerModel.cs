using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace Prefs.Models;

/// <summary>
/// The player's profile: coins, experience, the garage, progress per league and level, cached
/// ratings, settings and one-time hints. Every change stays in memory until the profile is saved
/// (pause, quit, and the few operations that save); changes the cloud copy must carry set
/// <see cref="saveToCloud"/>.
/// </summary>
public partial class PlayerModel : BaseModel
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
    /// <summary>Every finished run may send its record. Only a stored profile turns it on.</summary>
    public bool specialMode;
    /// <summary>Consent: 0 not asked yet, 1 declined, 2 given or not required.</summary>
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
    /// <summary>Levels per league, counted from the content bundle on every start.</summary>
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
    /// <summary>Skins owned, in unlock order. Empty until a stored profile is read or a new one is set up.</summary>
    public List<int> shipsUnlocked = new();
    public List<int> trailsUnlocked = new();
    public Dictionary<League, LeagueProgress> leaguesProgress = new();
    /// <summary>Kept in the stored form; no rule reads it.</summary>
    public long recordsRequestLastTime;

    /// <summary>The profile changed since the cloud copy was last written.</summary>
    [NonSerialized] public bool saveToCloud;

    /// <summary>Raised with the new balance on every change of <see cref="coins"/>.</summary>
    public event Action<int>? onCoinsChanged;

    /// <summary>Raised when a cloud load attempt ends.</summary>
    public event Action? onLoadFromCloud;

    // The economy values are held masked; the plain copy of the balance is what screens read.
    [NonSerialized] private MaskedInt m_maskedCoins;
    [NonSerialized] private int m_coins;
    [NonSerialized] private MaskedInt m_lastLevelIndex;
    [NonSerialized] private MaskedInt m_lastLeague;
    [NonSerialized] private MaskedInt m_experience;

    [StoredProperty]
    public int skinIndex
    {
        get => m_skinIndex;
        set
        {
            m_skinIndex = value;
            MarkForCloud();
        }
    }

    [StoredProperty]
    public int trailIndex
    {
        get => m_trailIndex;
        set
        {
            m_trailIndex = value;
            MarkForCloud();
        }
    }

    [StoredProperty]
    public virtual int coins
    {
        get => m_coins;
        set
        {
            m_coins = value;
            m_maskedCoins = value;
            MarkForCloud();
            onCoinsChanged.SafeCall(value);
        }
    }

    [StoredProperty]
    public virtual int lastLevelIndex { get => m_lastLevelIndex; set => m_lastLevelIndex = value; }

    [StoredProperty]
    public virtual int lastLeague { get => m_lastLeague; set => m_lastLeague = value; }

    /// <summary>Never more than the top level's threshold.</summary>
    [StoredProperty]
    public virtual int experience
    {
        get => m_experience;
        set
        {
            m_experience = Math.Min(value, Progression.instance.maxExperience);
            MarkForCloud();
        }
    }

    /// <summary>The balance as held masked in memory (equal to <see cref="coins"/> when nothing tampered with either).</summary>
    public int maskedCoins => m_maskedCoins;

    public string? storedUniqueId => m_uniqueId;
    public string? storedNickname => m_nickname;
    public Dictionary<League, Ratings> ratingsByLeague => m_ratings;

    /// <summary>Marks the profile for the next cloud upload.</summary>
    protected void MarkForCloud() => saveToCloud = true;

    /// <summary>Tells listeners a cloud load attempt ended; the cloud mirror calls it.</summary>
    protected void RaiseLoadFromCloud() => onLoadFromCloud.SafeCall();
}
