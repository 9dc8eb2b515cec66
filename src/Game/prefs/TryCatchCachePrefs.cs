using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// The game's way into the cache store (the downloaded configuration, the bundle's hash), a file
/// apart from the profile. It is only a cache: reads answer their default and writes log and
/// answer false on any failure, and a value over <see cref="MaxValueBytes"/> is refused, keeping
/// the one stored before.
/// </summary>
public static class TryCatchCachePrefs
{
    /// <summary>The largest value kept (UTF-8 bytes); a configuration is a few kilobytes.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    private static void EnsureKey()
    {
        if (EncryptedCachePrefs.hasCryptoKey) return;
        var key = GameSettings.Get(TryCatchEncryptedPrefs.CryptoKeySetting);
        if (key is not null) EncryptedCachePrefs.SetCryptoKey(key);
    }

    public static bool HasKey(string key)
    {
        try { EnsureKey(); return EncryptedCachePrefs.store.HasKey(key); }
        catch (Exception e) { return Failed(key, e, false); }
    }

    public static string GetString(string key, string defaultValue)
    {
        try { EnsureKey(); return EncryptedCachePrefs.store.GetString(key, defaultValue); }
        catch (Exception e) { return Failed(key, e, defaultValue); }
    }

    /// <summary>Stores the object's text under key and saves; false (logged) when it is too big or the write failed.</summary>
    public static bool SaveObject(string key, object obj) => SetStringAndSave(key, StoredTextWriter.Write(obj));

    /// <summary>Stores the value and saves; false (logged) when it is too big or the write failed.</summary>
    public static bool SetStringAndSave(string key, string value)
    {
        var bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > MaxValueBytes)
        {
            Log.Error($"TryCatchCachePrefs -> \"{key}\" not cached: {bytes} bytes, over the limit of {MaxValueBytes}; the value cached before is kept");
            return false;
        }
        try
        {
            EnsureKey();
            EncryptedCachePrefs.store.SetString(key, value);
            EncryptedCachePrefs.store.Save();
            return true;
        }
        catch (Exception e) { return Failed(key, e, false); }
    }

    public static void DeleteKey(string key)
    {
        try
        {
            EnsureKey();
            EncryptedCachePrefs.store.DeleteKey(key);
            EncryptedCachePrefs.store.Save();
        }
        catch (Exception e) { Failed(key, e, 0); }
    }

    private static T Failed<T>(string key, Exception e, T value)
    {
        Log.Warning($"TryCatchCachePrefs -> \"{key}\": {e.Message}");
        return value;
    }
}
