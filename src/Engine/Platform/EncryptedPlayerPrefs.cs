namespace OrvanKite.Engine;

/// <summary>
/// The encrypting settings store of the platform: one file in the data folder, sealed with the
/// application's crypto key, which must be set before the first read or write.
/// </summary>
public static class EncryptedPlayerPrefs
{
    public const string FileName = "secure.bin";
    private static readonly EncryptedStoreSlot s_slot = new(FileName, KeyValueStore.DefaultMaxFileBytes);

    /// <summary>Sets the key every later read and write uses; a different key reopens the file with it.</summary>
    public static void SetCryptoKey(string key) => s_slot.SetCryptoKey(key);

    public static bool hasCryptoKey => s_slot.hasCryptoKey;

    public static KeyValueStore store => s_slot.store;

    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static double GetDouble(string key, double defaultValue = 0) => store.GetDouble(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => store.GetBool(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetDouble(string key, double value) => store.SetDouble(key, value);
    public static void SetBool(string key, bool value) => store.SetBool(key, value);
    public static void Save() => store.Save();

    /// <summary>Drops the open store and the key without saving (for a new data folder).</summary>
    public static void Close() => s_slot.Close();
}
