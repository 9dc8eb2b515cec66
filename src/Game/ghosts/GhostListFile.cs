using System.Text.Json;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// Rivals from a file instead of a server: a JSON list of {"nick", "ghost"} entries (the shape
/// of the server's ghost list) of any levels; a level is given the entries recorded on it.
/// Ranks are not known here. A missing or unreadable file gives no ghosts.
/// </summary>
public sealed class GhostListFile : IGhostDatabase
{
    private readonly string m_path;
    private List<GhostItem>? m_items;

    public GhostListFile(string path) => m_path = path;

    public void GetLevelRating(League league, int level, Action<bool, int> callback) => callback(false, -1);

    public void GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback)
    {
        var onLevel = new List<GhostItem>();
        foreach (var item in items)
            if (GhostRecorder.TryParse(item.ghost) is { } g && g.level == level) onLevel.Add(item);
        callback(onLevel);
    }

    private List<GhostItem> items => m_items ??= Load(m_path);

    public static List<GhostItem> Load(string path) => Load(path, out _);

    private static List<GhostItem> Load(string path, out bool damaged)
    {
        damaged = false;
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<List<GhostItem>>(stream)?.Where(i => i is not null).ToList() ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("GhostListFile -> could not read " + path + ": " + e.Message);
            damaged = e is JsonException;
            return [];
        }
    }

    /// <summary>Adds a run to the list in <paramref name="path"/> (written whole, through a temporary file).</summary>
    public static void Append(string path, string nick, string text) => AppendAll(path, [(nick, text)]);

    /// <summary>Adds runs to the list in <paramref name="path"/> in their order, in one write (the same file as appending them one by one).</summary>
    public static void AppendAll(string path, IEnumerable<(string nick, string text)> runs)
    {
        var damaged = false;
        var list = File.Exists(path) ? Load(path, out damaged) : [];
        foreach (var (nick, text) in runs) list.Add(new GhostItem { nick = nick, ghost = text });
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(list));
        // A list that did not read is kept beside the new one rather than written over with a single run.
        if (damaged) OwnBestGhosts.KeepAside(path);
        File.Move(temp, path, overwrite: true);
    }
}
