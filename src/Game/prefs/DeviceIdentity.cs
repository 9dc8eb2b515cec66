using OrvanKite.Engine;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// The device's unique identifier: generated once and kept in the data folder, so the same
/// install keeps the same id across runs. A phone would hand one out; a desktop has to make it.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device_id";

    private static string? s_cached;
    private static string? s_cachedFolder;

    public static string uniqueIdentifier
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (s_cached is not null && s_cachedFolder == folder) return s_cached;
            s_cached = LoadOrCreate(folder);
            s_cachedFolder = folder;
            return s_cached;
        }
    }

    /// <summary>The identifier when this install already has one; never makes one (for defaults that must not leave a file behind).</summary>
    public static string? knownIdentifier
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (s_cached is not null && s_cachedFolder == folder) return s_cached;
            try
            {
                var path = Path.Combine(folder, FileName);
                if (!File.Exists(path)) return null;
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 0) return null;
                (s_cached, s_cachedFolder) = (stored, folder);
                return stored;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>A stable 32-bit FNV-1a hash of a text, the same on every run and platform (string.GetHashCode is not).</summary>
    public static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text) h = (h ^ c) * 16777619;
            return h;
        }
    }

    private static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0) return stored;
            }
        }
        catch (IOException e) { Log.Exception(e); }
        catch (UnauthorizedAccessException e) { Log.Exception(e); }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e) { Log.Exception(e); } // the id still holds for this run
        catch (UnauthorizedAccessException e) { Log.Exception(e); }
        return id;
    }
}
