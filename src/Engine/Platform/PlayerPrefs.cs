namespace OrvanKite.Engine;

/// <summary>
/// The plain settings store of the platform: one file in the data folder, opened on first use.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.bin";
    private static PlainKeyValueStore? s_store;

    /// <summary>The store behind the static calls, opened from the current data folder on first use.</summary>
    public static KeyValueStore store => s_store ??= new PlainKeyValueStore(Path.Combine(Application.persistentDataPath, FileName));

    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static double GetDouble(string key, double defaultValue = 0) => store.GetDouble(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetDouble(string key, double value) => store.SetDouble(key, value);
    public static void Save() => store.Save();

    /// <summary>Drops the open store without saving; the next call opens the file again (for a new data folder).</summary>
    public static void Close() => s_store = null;
}
