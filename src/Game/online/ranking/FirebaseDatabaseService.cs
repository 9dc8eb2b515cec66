using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using Prefs.Models;

namespace OrvanKite.Game.Online.Ranking;

/// <summary>
/// The ranking back end that needs no network: the runs shipped in the main bundle (the
/// "ghosts" asset) answer which rivals fly along, the player's rank on a level and each
/// league's rating, in which every nickname of the runs is a competitor. Every answer is worked
/// out at once and handed to the callback before the call returns. It answers only while the
/// configuration picks it (the "useFb" switch off); with the switch on the server does.
/// </summary>
public sealed partial class FirebaseDatabaseService : ComponentSingleton<FirebaseDatabaseService>, IKeepAliveSingleton, IGhostDatabase
{
    public const string AssetName = "ghosts";
    /// <summary>What a level without a run counts for in a total: half an hour.</summary>
    public const float NoRunSeconds = Record.NoTime;
    /// <summary>Shown instead of a competitor's nickname when it is the player's own, so no rival wears the player's name.</summary>
    public const string SubstituteNickname = "Namesake";

    // Built once a process from the shipped bundle; a test puts its own in with Load.
    private static Database? m_database;
    // The asset m_database was read from: a batch of headless runs on one bundle reads it once, not once a run.
    private static TextAsset? s_readFrom;

    public List<string> m_usersCache = new();
    public Dictionary<League, List<GlobalRating>>? m_usersRatings;

    /// <summary>
    /// The database and the rating are built (or failed to be, logged): the boot waits on this.
    /// Everything is built while the service is created, so it reads true from then on.
    /// </summary>
    public bool initialized { get; private set; }

    /// <summary>No query runs in the background here; kept for callers that ask.</summary>
    public bool processing => false;

    /// <summary>The looks drawn for emulated players; tests give it a seed.</summary>
    public Random random { get; set; } = new();

    public static Database? database => m_database;

    /// <summary>The player's id in the rating rows.</summary>
    public string userId => profile?.uniqueId ?? "";

    private static PlayerModel? profile => RaceProfile.model;
    private static string playerNick => profile?.nickname ?? "";
    private static bool switchOn => GhostBackend.useServer;
    private static int levelsCount => profile?.totalLevelsCount ?? 0;

    protected override void Initialization()
    {
        // The boot waits (a little) for the rating to be built before it signs in (a stand-in
        // registered first, as a test's database that never answers, keeps its place).
        var service = this;
        RankingDatabaseReady.current.check ??= () => service && service.initialized;
        if (!LoopService<RaceGhosts.Source>.current.shippedRivals)
        {
            Log.Info("FirebaseDatabaseService -> the shipped runs are left out");
            m_usersCache = new List<string>();
            m_usersRatings = null;
            initialized = true;
            return;
        }
        var asset = MainBundle.mainBundle is { } bundle && bundle.Contains(AssetName) ? bundle.LoadAsset<TextAsset>(AssetName) : null;
        if (asset is null || !ReferenceEquals(asset, s_readFrom) || m_database is null)
        {
            m_database = null;
            s_readFrom = null;
            try
            {
                if (asset is null) throw new InvalidDataException("the main bundle has no \"" + AssetName + "\" asset");
                m_database = Read(asset.text);
                s_readFrom = asset;
            }
            catch (Exception e) when (e is StoredTextException or InvalidDataException)
            {
                Log.Error("FirebaseDatabaseService -> no shipped runs: " + e.Message);
            }
        }
        Build();
    }

    /// <summary>Reads the asset's text; a text that is not a database fails with the reason.</summary>
    public static Database Read(string text) =>
        StoredTextReader.Read<Database>(text) ?? throw new InvalidDataException("the runs' text holds no database");

    /// <summary>Replaces the database (none: as if the asset were missing) and rebuilds the rating from it.</summary>
    public void Load(Database? db)
    {
        m_database = db;
        s_readFrom = null;
        Build();
    }

    // The emulated players and their ratings, from the database in hand.
    private void Build()
    {
        m_usersCache = new List<string>();
        m_usersRatings = null;
        try
        {
            if (m_database is null) throw new InvalidDataException("no database");
            if (!m_database.leagues.TryGetValue(League.Newbie, out var newbie)) throw new InvalidDataException("the database has no Newbie league");
            var own = playerNick;
            foreach (var level in newbie.levels.Values)
                foreach (var record in level.records)
                    if (record.nick != own && !m_usersCache.Contains(record.nick)) m_usersCache.Add(record.nick);
            var ratings = new Dictionary<League, List<GlobalRating>>();
            var cap = levelsCount * NoRunSeconds;
            foreach (var league in (League[])[League.Newbie, League.Master, League.Expert])
            {
                var rows = new List<GlobalRating>();
                foreach (var nick in m_usersCache)
                {
                    var row = GetEmulatedRankTime(league, nick);
                    if (row.time < cap) rows.Add(row);
                }
                RankingOrder.SortByTime(rows);
                ratings[league] = rows;
            }
            m_usersRatings = ratings;
        }
        catch (Exception e)
        {
            Log.Error("FirebaseDatabaseService -> the rating was not built: " + e.Message);
        }
        finally
        {
            initialized = true;
        }
    }

    /// <summary>An emulated player's row: its runs' times summed over the league's levels, half an hour for each level it has not flown.</summary>
    public GlobalRating GetEmulatedRankTime(League league, string nickname)
    {
        var row = new GlobalRating { nick = nickname, deviceId = nickname };
        var count = levelsCount;
        if (m_database is null)
        {
            row.time = count * NoRunSeconds;
            return row;
        }
        if (!m_database.leagues.TryGetValue(league, out var cache))
        {
            // Nobody has flown the league: a total of nothing would put every name ahead of the player.
            row.time = count * NoRunSeconds;
            return row;
        }
        for (var i = 0; i < count; i++)
        {
            var found = cache.levels.TryGetValue(i, out var level) ? level.records.Find(r => r.nick == nickname) : null;
            if (found is null)
            {
                row.time += NoRunSeconds;
                continue;
            }
            row.time += found.time;
            DrawLooks(row);
        }
        return row;
    }

    // Most emulated players fly the default ship and trail; a few show off a rarer one.
    private void DrawLooks(GlobalRating row)
    {
        var garage = CustomizationManager.instance;
        var skins = garage?.skins.Count ?? 0;
        var trails = garage?.trails.Count ?? 0;
        row.skin = random.NextDouble() < 0.05 ? Between(5, skins - 1) : 0;
        var r = random.NextDouble();
        row.trail = r < 0.05 ? Between(5, trails - 1) : r < 0.1 ? Between(0, Math.Min(4, trails - 1)) : 0;
    }

    // A whole number from low to high, both included; the default item when the garage has none in that range.
    private int Between(int low, int high) => high < low ? 0 : random.Next(low, high + 1);
}
