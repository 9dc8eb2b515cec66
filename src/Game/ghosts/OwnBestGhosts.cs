using System.Globalization;
using System.Text.Json;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// The player's own best run on each level, as record texts, in one small file of its own in
/// the data folder (not in the profile store: it is bulky and only this machine needs it).
/// The file is replaced atomically; a damaged or missing file reads as empty and never stops the game.
/// </summary>
public sealed class OwnBestGhosts
{
    public const string FileName = "own_best_ghosts.json";
    private Dictionary<string, string>? m_runs;
    private bool m_damaged; // the file did not read: the next save moves it aside instead of writing over it

    public OwnBestGhosts(string path) => this.path = path;

    public string path { get; }

    public static OwnBestGhosts InDataFolder() => new(Path.Combine(Application.persistentDataPath, FileName));

    public static string Key(League league, int level) => league + "/" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record text of the best run on a level, or none.</summary>
    public string? Get(League league, int level) => runs.TryGetValue(Key(league, level), out var text) ? text : null;

    /// <summary>Keeps <paramref name="text"/> as the level's best run; false (logged) when the file could not be written.</summary>
    public bool Save(League league, int level, string text)
    {
        runs[Key(league, level)] = text;
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, runs);
                stream.Flush(flushToDisk: true);
            }
            if (m_damaged && File.Exists(path)) KeepAside(path);
            m_damaged = false;
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("OwnBestGhosts -> could not write " + path + ": " + e.Message);
            try { File.Delete(temp); }
            catch (Exception) { /* nothing more to lose */ }
            return false;
        }
    }

    private Dictionary<string, string> runs => m_runs ??= Load();

    /// <summary>Moves a file that did not read to a timestamped name beside it, so the runs a person might still recover are not written over.</summary>
    internal static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        Log.Warning("OwnBestGhosts -> kept the unreadable file as " + target);
        return target;
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
            using var stream = File.OpenRead(path);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(stream);
            return read is null ? new(StringComparer.Ordinal) : new(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("OwnBestGhosts -> " + path + " is unreadable (" + e.GetType().Name + "); starting without own best runs");
            m_damaged = e is JsonException;
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
