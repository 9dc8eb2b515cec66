using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Server.Records;

/// <summary>
/// The upload signature: the player's id and a shared suffix, each character XORed with a shared
/// three-character key, UTF-8, Base64, eight characters from the second. It only proves the
/// sender knows the shared values; the checks on the record do the real work.
/// </summary>
public sealed class Signature
{
    private readonly string m_suffix;
    private readonly string m_key;

    public Signature(string suffix, string key)
    {
        if (key.Length == 0) throw new ArgumentException("the signature key is empty", nameof(key));
        m_suffix = suffix;
        m_key = key;
    }

    public string Make(string uniqueId)
    {
        var source = uniqueId + m_suffix;
        var mixed = new char[source.Length];
        for (var i = 0; i < source.Length; i++) mixed[i] = (char)(source[i] ^ m_key[i % m_key.Length]);
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(mixed));
        return encoded.Length > 1 ? encoded.Substring(1, Math.Min(8, encoded.Length - 1)) : "";
    }

    public bool Matches(string uniqueId, string signature)
    {
        var expected = Encoding.UTF8.GetBytes(Make(uniqueId));
        var given = Encoding.UTF8.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
