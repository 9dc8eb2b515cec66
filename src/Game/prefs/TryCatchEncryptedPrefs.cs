using OrvanKite.Engine;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// The game's way into the encrypting store: objects as stored text, scalars with defaults.
/// Reads never fail (they answer their default); writes do, so a lost save is never silent.
/// </summary>
public static class TryCatchEncryptedPrefs
{
    /// <summary>The settings entry holding the store's key.</summary>
    public const string CryptoKeySetting = "storeCryptoKey";

    public static void SetNewCryptoKey(string newKey) => EncryptedPlayerPrefs.SetCryptoKey(newKey);

    /// <summary>
    /// The profile on disk was written by a newer version of the game: this run plays on defaults and
    /// never writes over it; the game reads this to tell the player.
    /// </summary>
    public static bool isFromNewerVersion => StoreState(s => s.fromNewerVersion);

    /// <summary>Nothing reaches the disk this run (a newer profile, or one that could not be read); progress lives in memory only.</summary>
    public static bool isRunningFromMemory => StoreState(s => s.runningFromMemory);

    /// <summary>The profile came from the previous generation of the file, the current one being damaged.</summary>
    public static bool isFromPreviousGeneration => StoreState(s => s.loadedPreviousGeneration);

    private static bool StoreState(Func<KeyValueStore, bool> read)
    {
        try { EnsureKey(); return read(EncryptedPlayerPrefs.store); }
        catch (Exception e) { return Failed(e, false); }
    }

    /// <summary>Drops keys from memory; the next save writes the store without them.</summary>
    public static void DeleteKeys(params string[] keys)
    {
        try
        {
            EnsureKey();
            foreach (var key in keys) EncryptedPlayerPrefs.DeleteKey(key);
        }
        catch (Exception e) { Failed(e, 0); }
    }

    // Users that run before the preferences (the configuration cache at boot) still need the key.
    private static void EnsureKey()
    {
        if (EncryptedPlayerPrefs.hasCryptoKey) return;
        var key = GameSettings.Get(CryptoKeySetting);
        if (key is not null) EncryptedPlayerPrefs.SetCryptoKey(key);
    }

    public static bool HasKey(string key)
    {
        try { EnsureKey(); return EncryptedPlayerPrefs.HasKey(key); }
        catch (Exception e) { return Failed(e, false); }
    }

    public static void SaveObject(string key, object obj)
    {
        EnsureKey();
        EncryptedPlayerPrefs.SetString(key, StoredTextWriter.Write(obj));
        EncryptedPlayerPrefs.Save();
    }

    public static T? LoadObject<T>(string key) where T : class
    {
        try
        {
            EnsureKey();
            var text = EncryptedPlayerPrefs.GetString(key, "");
            return text.Length == 0 ? null : StoredTextReader.Read<T>(text);
        }
        catch (FormatException e) { return Unreadable<T?>(key, e, null); }
        catch (Exception e) { return Failed<T?>(e, null); }
    }

    public static T LoadObjectOrCreateDefault<T>(string key) where T : class, new() => LoadObject<T>(key) ?? new T();

    /// <summary>Fills <paramref name="target"/> from the stored text; a failure stops the filling and keeps what was assigned.</summary>
    public static void LoadObjectInplace(string key, object target)
    {
        try
        {
            EnsureKey();
            var text = EncryptedPlayerPrefs.GetString(key, "");
            if (text.Length > 0) StoredTextReader.ReadInto(text, target);
        }
        catch (FormatException e) { Unreadable(key, e, 0); }
        catch (Exception e)
        {
            Failed(e, 0);
        }
    }

    public static double GetDouble(string key)
    {
        try { EnsureKey(); return EncryptedPlayerPrefs.GetDouble(key); }
        catch (Exception e) { return Failed(e, 0.0); }
    }

    public static bool GetBool(string key)
    {
        try { EnsureKey(); return EncryptedPlayerPrefs.GetBool(key); }
        catch (Exception e) { return Failed(e, false); }
    }

    public static int GetInt(string key, int defaultValue)
    {
        try { EnsureKey(); return EncryptedPlayerPrefs.HasKey(key) ? EncryptedPlayerPrefs.GetInt(key, defaultValue) : defaultValue; }
        catch (Exception e) { return Failed(e, defaultValue); }
    }

    public static string GetString(string key, string defaultValue)
    {
        try { EnsureKey(); return EncryptedPlayerPrefs.GetString(key, defaultValue); }
        catch (Exception e) { return Failed(e, defaultValue); }
    }

    public static void SetDoubleAndSave(string key, double value) { EnsureKey(); EncryptedPlayerPrefs.SetDouble(key, value); EncryptedPlayerPrefs.Save(); }
    public static void SetBoolAndSave(string key, bool value) { EnsureKey(); EncryptedPlayerPrefs.SetBool(key, value); EncryptedPlayerPrefs.Save(); }
    public static void SetIntAndSave(string key, int value) { EnsureKey(); EncryptedPlayerPrefs.SetInt(key, value); EncryptedPlayerPrefs.Save(); }
    public static void SetStringAndSave(string key, string value) { EnsureKey(); EncryptedPlayerPrefs.SetString(key, value); EncryptedPlayerPrefs.Save(); }

    public static void Save()
    {
        EnsureKey();
        EncryptedPlayerPrefs.Save();
    }

    // The file opened but the text in it does not read (edited by hand, or written by a faulty build):
    // the store cannot see that, so it is said here.
    private static T Unreadable<T>(string key, FormatException e, T value)
    {
        Log.Error($"TryCatchEncryptedPrefs -> the stored \"{key}\" could not be read ({e.Message}); what was read before the fault is kept");
        return value;
    }

    // A store with no key yet is a start-up fault worth seeing; a damaged file was logged by the store itself.
    private static T Failed<T>(Exception e, T value)
    {
        if (!EncryptedPlayerPrefs.hasCryptoKey) Log.Error("TryCatchEncryptedPrefs -> " + e.Message);
        return value;
    }
}
