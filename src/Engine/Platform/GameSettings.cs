using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// The settings file shipped beside the executable ("settings.json"): the secrets every copy of
/// the game shares and the deployment addresses, as one flat JSON object of strings. Values are
/// never logged; a missing or unreadable file is logged once and every lookup answers none.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";
    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_values;
    private static string? s_path;

    /// <summary>Where the file is read from; the executable's folder unless a test or tool points elsewhere.</summary>
    public static string path
    {
        get => s_path ?? Path.Combine(AppContext.BaseDirectory, FileName);
        set
        {
            lock (s_lock)
            {
                s_path = value;
                s_values = null;
            }
        }
    }

    /// <summary>The value of a setting, or none when the file lacks it.</summary>
    public static string? Get(string key)
    {
        lock (s_lock)
        {
            s_values ??= Load(path);
            return s_values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;
        }
    }

    public static string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>Reads the file again on the next lookup.</summary>
    public static void Reload()
    {
        lock (s_lock) s_values = null;
    }

    private static Dictionary<string, string> Load(string file)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The message names the file and the fault, never a value.
            Log.Error($"GameSettings: could not read {file} ({e.GetType().Name}); using no settings");
        }
        return values;
    }
}
