using OrvanKite.Game.Prefs;

namespace Prefs.Models;

/// <summary>The part of the profile mirrored to the cloud slot, in the order it is written.</summary>
public partial class CloudSavePackage
{
    public float controlsSensivity;
    public float cameraZoom;
    public float soundVolume;
    public float musicVolume;
    public int coins;
    public int exp;
    public int skinIndex;
    public int trailIndex;
    public Dictionary<League, LeagueProgress> leaguesProgress = new();
    public List<int>? shipsUnlocked;
    public List<int>? trailsUnlocked;
    public string? uniqueId;
    public bool showDeathZoneTutorial;
    public bool showTimeZoneTutorial;
    public bool showBlackHoleTutorial;
    public bool showCheckpointTutorial;
}
