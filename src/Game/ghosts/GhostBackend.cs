using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Utils.Configuration;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// The ranking database that answers instead of the ranking server when the configuration says
/// so (levels' ranks and ghost lists from data shipped with the game). Callbacks may run before
/// the call returns.
/// </summary>
public interface IGhostDatabase
{
    void GetLevelRating(League league, int level, Action<bool, int> callback);
    void GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback);
}

/// <summary>Which ranking back end the configuration picks, and where the server is.</summary>
public static class GhostBackend
{
    public const string UseServerKey = "useFb";
    public const string ServerKey = "serverURI";

    /// <summary>
    /// True: the ranking server's HTTP interface; false: the ranking database shipped with the
    /// game. The built-in table says false, so the game has rivals offline; without a table at
    /// all (a tool, a bare test) it is false as well.
    /// </summary>
    public static bool useServer => AppConfig.hasInstance && AppConfig.instance.GetAsBool(UseServerKey, true);

    /// <summary>The server's base address without a trailing slash.</summary>
    public static string serverUri
    {
        get
        {
            var uri = AppConfig.hasInstance ? AppConfig.instance.Get(ServerKey) : null;
            if (string.IsNullOrEmpty(uri)) uri = GameSettings.Get(AppConfig.ServerUrlSetting, "http://127.0.0.1:50000");
            return uri.TrimEnd('/');
        }
    }
}
