/*
 * Turns a dictionary of settings into one flat byte array and back. Encode and Decode must mirror
 * each other field by field: entries carry no overall size, so one misread field shifts everything
 * after it. Neither method keeps state between calls.
 */
using System.Text;

namespace OrvanKite.Engine;

/// <summary>The values of a key/value store as bytes: a count, then key, type tag and value per entry.</summary>
internal static class StoreValueCodec
{
    /// <summary>
    /// These tags are written into the payload, so renumbering one makes existing data decode
    /// wrongly or throw.
    /// </summary>
    private const byte TypeString = 1, TypeInt = 2, TypeDouble = 3, TypeBool = 4;

    public static byte[] Encode(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // An int 1 under key "a" takes 11 bytes: 4 for the count, 2 for the key (length,
            // letter), 1 for the tag, 4 for the value.
            w.Write(values.Count);
            foreach (var (key, value) in values)
            {
                w.Write(key);
                switch (value)
                {
                    case string s: w.Write(TypeString); w.Write(s); break;
                    case int i: w.Write(TypeInt); w.Write(i); break;
                    case double d: w.Write(TypeDouble); w.Write(d); break;
                    case bool b: w.Write(TypeBool); w.Write(b); break;
                }
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads every entry or none: throws on a short, malformed or over-long payload.</summary>
    public static Dictionary<string, object> Decode(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), new UTF8Encoding(false, throwOnInvalidBytes: true));
        var count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative entry count");
        // Not presized from count, so an inflated count ends in an end-of-stream exception instead
        // of a huge allocation.
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString();
            // A repeated key keeps its last value, where Add would throw.
            values[key] = r.ReadByte() switch
            {
                TypeString => r.ReadString(),
                TypeInt => r.ReadInt32(),
                TypeDouble => r.ReadDouble(),
                TypeBool => r.ReadBoolean(),
                var t => throw new InvalidDataException("unknown value type " + t),
            };
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
        return values;
    }
}
