namespace OrvanKite.Server;

/// <summary>
/// Everything the server reads from appsettings.json and the command line (section "Ranking").
/// The shared secrets have the values every game client carries; they are never logged.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Ranking";

    /// <summary>Folder of the SQLite file and, unless set apart, of the served files.</summary>
    public string dataDir { get; set; } = DefaultDataDir();
    /// <summary>A PostgreSQL connection string, or empty for the SQLite file in the data folder.</summary>
    public string database { get; set; } = "";
    /// <summary>The one folder files are served from; empty means "www" in the data folder.</summary>
    public string staticDir { get; set; } = "";
    /// <summary>The game's rivals file (content/bundle/ghosts.json) to fill an empty store with; none: start empty.</summary>
    public string seedRivals { get; set; } = "";

    public string cipherPassword { get; set; } = "";
    /// <summary>Four bytes as hex.</summary>
    public string cipherSalt { get; set; } = "";
    public string signatureSuffix { get; set; } = "";
    public string signatureKey { get; set; } = "";

    /// <summary>Largest upload body; a record of a thirty-minute run is far below it.</summary>
    public int maxUploadBytes { get; set; } = 256 * 1024;
    public int maxNickLength { get; set; } = 64;
    /// <summary>Largest saved-game slot body; a whole profile is a few kilobytes.</summary>
    public int maxSaveBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// The ship's top speed in world units a second. The fastest league's push (480 × 0.025) against
    /// its damping (0.992 a step) settles near 30; the rest is room for black holes' pull.
    /// </summary>
    public float maxShipSpeed { get; set; } = 40f;
    /// <summary>How far beyond the box around a level's objects a path may stray (its walls and zones reach out from their centres).</summary>
    public float boundsMargin { get; set; } = 40f;
    /// <summary>The slowest honest sample rate (the game samples ten a second; a stalled frame loop drops some).</summary>
    public float minSamplesPerSecond { get; set; } = 5f;

    public int ghostsFaster { get; set; } = 3;
    public int ghostsSlower { get; set; } = 3;
    public int ghostsWithoutTime { get; set; } = 5;
    public int rankListMax { get; set; } = 1000;
    /// <summary>The most memory (MB) the cache of ghost-list entries (nick and record text by run) takes.</summary>
    public int recordCacheMegabytes { get; set; } = 128;

    /// <summary>The consent check's answer: this server does not locate players, so by default every region counts as unknown.</summary>
    public bool consentRequired { get; set; } = true;

    public string sqlitePath => Path.Combine(dataDir, "ranking.db");
    public string staticRoot => Path.GetFullPath(staticDir.Length > 0 ? staticDir : Path.Combine(dataDir, "www"));
    public bool usesPostgres => database.Length > 0;

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "OrvanKite", "server");
    }

    /// <summary>A short reason when a required secret is missing, so the server refuses to start rather than accept everything.</summary>
    public string? MissingSecret()
    {
        if (cipherPassword.Length == 0) return "Ranking:cipherPassword";
        if (cipherSalt.Length != 8 || !cipherSalt.All(Uri.IsHexDigit)) return "Ranking:cipherSalt (four bytes as hex)";
        if (signatureSuffix.Length == 0) return "Ranking:signatureSuffix";
        if (signatureKey.Length == 0) return "Ranking:signatureKey";
        return null;
    }
}
