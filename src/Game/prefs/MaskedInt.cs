using System.Security.Cryptography;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// An int kept XOR-ed with a key drawn once per run, so the economy values never sit in memory
/// as themselves for a memory scanner to find. Behaves as the plain value.
/// </summary>
public struct MaskedInt
{
    private static readonly int s_key = RandomNumberGenerator.GetInt32(1, int.MaxValue);
    // The key travels with the value so that a never-written (default) MaskedInt reads 0.
    private int m_key;
    private int m_masked;

    public MaskedInt(int value)
    {
        m_key = s_key;
        m_masked = value ^ s_key;
    }

    public int value
    {
        readonly get => m_masked ^ m_key;
        set
        {
            m_key = s_key;
            m_masked = value ^ s_key;
        }
    }

    /// <summary>What is actually held in memory (tests check it is not the plain value).</summary>
    public readonly int masked => m_masked;

    public static implicit operator int(MaskedInt m) => m.value;
    public static implicit operator MaskedInt(int v) => new(v);
    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
