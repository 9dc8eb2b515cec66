namespace OrvanKite.Engine;

/// <summary>
/// The encrypting store of caches (downloaded configuration, bundle hash): a file of its own beside
/// the profile's, smaller, so a cache that grows or breaks never costs the player the profile.
/// </summary>
public static class EncryptedCachePrefs
{
    public const string FileName = "cache.bin";

    /// <summary>The cache file is refused above this size when read and never written bigger.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static readonly EncryptedStoreSlot s_slot = new(FileName, MaxFileBytes);

    public static void SetCryptoKey(string key) => s_slot.SetCryptoKey(key);

    public static bool hasCryptoKey => s_slot.hasCryptoKey;

    public static KeyValueStore store => s_slot.store;

    /// <summary>Drops the open store and the key without saving (for a new data folder).</summary>
    public static void Close() => s_slot.Close();
}
