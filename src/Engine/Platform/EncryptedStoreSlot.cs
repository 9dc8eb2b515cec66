namespace OrvanKite.Engine;

/// <summary>
/// One encrypted store file in the data folder, opened on first use with the crypto key set last.
/// The profile and the caches each have their own, so a problem with one never reaches the other.
/// </summary>
public sealed class EncryptedStoreSlot(string fileName, long maxFileBytes)
{
    private EncryptedKeyValueStore? m_store;
    private string? m_cryptoKey;

    public string fileName { get; } = fileName;

    public bool hasCryptoKey => m_cryptoKey is not null;

    /// <summary>Sets the key every later read and write uses; a different key reopens the file with it.</summary>
    public void SetCryptoKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The crypto key must not be empty", nameof(key));
        if (key == m_cryptoKey) return;
        m_cryptoKey = key;
        m_store = null;
    }

    public KeyValueStore store => m_store ??= new EncryptedKeyValueStore(
        Path.Combine(Application.persistentDataPath, fileName),
        m_cryptoKey ?? throw new InvalidOperationException($"The encrypting store {fileName} has no crypto key yet"),
        maxFileBytes);

    /// <summary>Drops the open store and the key without saving (for a new data folder).</summary>
    public void Close()
    {
        m_store = null;
        m_cryptoKey = null;
    }
}
