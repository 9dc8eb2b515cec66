/*
 * Gives the game plain-store access in which reads and writes fail differently. Reads catch every
 * exception and return a fallback without logging, so a caller cannot tell a missing value from a
 * failed read. Writes save at once and let exceptions reach the caller. Objects pass through
 * StoredTextWriter and StoredTextReader.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.Prefs;

/// <summary>The game's way into the plain store, with the same shape as the encrypting one. Reads answer their default on any failure.</summary>
public static class TryCatchPrefs
{
    public static bool HasKey(string key)
    {
        try { return PlayerPrefs.HasKey(key); }
        catch (Exception) { return false; }
    }

    public static void SaveObject(string key, object obj)
    {
        // The text is built before the store is touched, so an object that cannot be written
        // leaves the stored value as it was.
        PlayerPrefs.SetString(key, StoredTextWriter.Write(obj));
        PlayerPrefs.Save();
    }

    public static T? LoadObject<T>(string key) where T : class
    {
        try
        {
            var text = PlayerPrefs.GetString(key, "");
            // An absent key and a stored empty text both give null.
            return text.Length == 0 ? null : StoredTextReader.Read<T>(text);
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The new object is only returned, not stored.
    /// </summary>
    public static T LoadObjectOrCreateDefault<T>(string key) where T : class, new() => LoadObject<T>(key) ?? new T();

    public static int GetInt(string key, int defaultValue)
    {
        try { return PlayerPrefs.GetInt(key, defaultValue); }
        catch (Exception) { return defaultValue; }
    }

    public static string GetString(string key, string defaultValue)
    {
        try { return PlayerPrefs.GetString(key, defaultValue); }
        catch (Exception) { return defaultValue; }
    }

    /// <summary>True only when the stored integer is 1.</summary>
    public static bool GetBool(string key) => GetInt(key, 0) == 1;

    /// <summary>
    /// Stored as 1 or 0, the form GetBool compares against.
    /// </summary>
    public static void SetBoolAndSave(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    public static void SetString(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }
}
