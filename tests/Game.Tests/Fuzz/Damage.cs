/*
 * Turns sound bytes or JSON text into damaged ones and returns each result with a short
 * description of what was done. Bytes takes one of nine damages from OneBytes and draws again when
 * nothing changed. Json either sends the text's UTF-8 bytes through Bytes, or parses the text,
 * picks a node gathered by Collect and works on it with a value from HostileValue. They share one
 * seeded generator, so a result depends on the seed and on the calls made before it.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Seeded damage to bytes and to JSON texts, of the kinds disks, networks and meddling players
/// do: flipped bits, cut files, inserted or repeated or swapped chunks, lengths and counts that
/// lie, and values that parse but mean trouble (NaN, negatives, enormous numbers and lists,
/// the wrong type). Each damage says what it did, so a failing case can be told and replayed.
/// </summary>
public sealed class Damage(int seed)
{
    /// <summary>
    /// The same seed gives the same damage only when the same draws come in the same order, so
    /// adding or moving a draw changes the cases after it.
    /// </summary>
    private readonly Random m_rng = new(seed);

    /// <summary>
    /// Tests make their own choices, such as which layer to damage, from this same sequence, so one
    /// seed fixes those too.
    /// </summary>
    public Random rng => m_rng;

    /// <summary>
    /// These go into the JSON as quoted strings, so the text still parses and the trouble starts at
    /// conversion. Several lie just past a limit: 2147483648 is one over the largest int, 1e39 is
    /// too big for a float and 1e400 for a double.
    /// </summary>
    private static readonly string[] s_hostileScalars =
    [
        "NaN", "-NaN", "Infinity", "-Infinity", "-1", "-2147483648", "2147483647", "2147483648", "-9223372036854775809",
        "1e39", "-1e308", "1e400", "0", "", " ", "0x10", "1,5", "٣", "true", "null", "\u0000", "\uFFFF", "\uD800",
        "999999999999999999999999999999", "Prefs.Models.PlayerModel", "../../etc/passwd",
    ];

    /// <summary>One damage to <paramref name="input"/>; the output always differs from it.</summary>
    public (byte[] bytes, string kind) Bytes(byte[] input)
    {
        // A draw can leave the input as it was, as when two flips hit the same bit or zeros are
        // filled with zeros. At most 22 draws are made (attempts 0 to 21), so the loop ends even
        // if none changes anything.
        for (var attempt = 0; ; attempt++)
        {
            var (bytes, kind) = OneBytes(input);
            if (!bytes.AsSpan().SequenceEqual(input) || attempt > 20) return (bytes, kind);
        }
    }

    private (byte[] bytes, string kind) OneBytes(byte[] input)
    {
        var n = input.Length;
        if (n == 0) return ([0x00], "one byte into an empty file");
        switch (m_rng.Next(9))
        {
            case 0:
            {
                var b = (byte[])input.Clone();
                var flips = 1 + m_rng.Next(3);
                for (var i = 0; i < flips; i++) b[m_rng.Next(n)] ^= (byte)(1 << m_rng.Next(8));
                return (b, $"{flips} bit flip(s)");
            }
            case 1:
            {
                var at = m_rng.Next(n);
                return (input[..at], $"truncated to {at} of {n} bytes");
            }
            case 2:
            {
                var at = m_rng.Next(n + 1);
                var extra = new byte[1 + m_rng.Next(64)];
                m_rng.NextBytes(extra);
                return ([.. input[..at], .. extra, .. input[at..]], $"{extra.Length} random bytes inserted at {at}");
            }
            case 3:
            {
                var (at, len) = Chunk(n);
                return ([.. input[..(at + len)], .. input.AsSpan(at, len), .. input[(at + len)..]], $"chunk {at}+{len} duplicated");
            }
            case 4:
            {
                if (n < 4) goto case 0;
                var len = 1 + m_rng.Next(Math.Max(1, n / 4));
                var a = m_rng.Next(n - 2 * len + 1 > 0 ? n - 2 * len + 1 : 1);
                // Keeps the chunks apart and inside the input: with n = 12, len = 3 and a = 2, b
                // falls between 5, just after the first chunk, and 9, the last start where 3 bytes
                // fit.
                var b = Math.Min(n - len, a + len + m_rng.Next(Math.Max(1, n - a - 2 * len + 1)));
                var copy = (byte[])input.Clone();
                if (b < a + len) goto case 0;
                // Both copies read from the input, not from the clone, so the first does not spoil
                // the source of the second.
                input.AsSpan(a, len).CopyTo(copy.AsSpan(b));
                input.AsSpan(b, len).CopyTo(copy.AsSpan(a));
                return (copy, $"chunks {a} and {b} ({len} bytes) swapped");
            }
            case 5:
            {
                // A length or count field that lies: an int32 written over any 4 bytes.
                if (n < 4) goto case 0;
                var at = m_rng.Next(n - 3);
                int[] lies = [int.MaxValue, int.MinValue, -1, 0, 0x7FFF, 1 << 24, n * 2];
                var lie = lies[m_rng.Next(lies.Length)];
                var copy = (byte[])input.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), lie);
                return (copy, $"int32 {lie} written at {at}");
            }
            case 6:
            {
                // A 7-bit length prefix (strings in our binary formats) made huge.
                var at = m_rng.Next(n);
                var copy = (byte[])input.Clone();
                var len = Math.Min(5, n - at);
                // A set high bit says that more bytes follow, and 0x7F ends the number. Five bytes
                // carry 35 bits, more than an int holds; with only two bytes left, FF 7F gives
                // 16383.
                for (var i = 0; i < len; i++) copy[at + i] = (byte)(i == len - 1 ? 0x7F : 0xFF);
                return (copy, $"huge 7-bit length at {at}");
            }
            case 7:
            {
                var (at, len) = Chunk(n);
                var copy = (byte[])input.Clone();
                copy.AsSpan(at, len).Fill(m_rng.Next(2) == 0 ? (byte)0 : (byte)0xFF);
                return (copy, $"chunk {at}+{len} zeroed or filled");
            }
            default:
            {
                var (at, len) = Chunk(n);
                return ([.. input[..at], .. input[(at + len)..]], $"chunk {at}+{len} removed");
            }
        }
    }

    private (int at, int len) Chunk(int n)
    {
        var at = m_rng.Next(n);
        // The chunk has at least one byte and at most a third of the input, and stops at its end:
        // with n = 10 and at = 8, only two bytes are left, so len is 1 or 2.
        var len = 1 + m_rng.Next(Math.Max(1, Math.Min(n - at, Math.Max(1, n / 3))));
        return (at, Math.Min(len, n - at));
    }

    /// <summary>
    /// One damage to a JSON text: most of the time a structural one (a value replaced by a
    /// hostile scalar, the wrong type, an enormous list; a member dropped or repeated), otherwise
    /// damage to its bytes as a disk would do it.
    /// </summary>
    public (string text, string kind) Json(string text)
    {
        if (m_rng.Next(4) == 0)
        {
            var (bytes, kind) = Bytes(Encoding.UTF8.GetBytes(text));
            // Bytes that are no longer valid UTF-8 decode to U+FFFD, so the caller still gets a
            // string.
            return (Encoding.UTF8.GetString(bytes), "bytes: " + kind);
        }
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return (text + "}", "a brace appended"); }
        if (root is null) return ("{", "a lone brace");
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[m_rng.Next(nodes.Count)];
        // Read before the tree changes, because a node taken out of its parent loses its path.
        var path = target.GetPath();
        var (replacement, what) = HostileValue(target);
        if (target.Parent is null)
            return (replacement?.ToJsonString() ?? "null", "the whole text replaced by " + what);
        switch (target.Parent)
        {
            case JsonObject o:
            {
                var name = target.GetPropertyName();
                if (m_rng.Next(6) == 0)
                {
                    o.Remove(name);
                    return (root.ToJsonString(), $"{path} removed");
                }
                // Only for members of the root object, because the text is edited right after its
                // first brace. With {"a":1,"b":2} and null for b, it becomes
                // {"b":null,"a":1,"b":2}: the hostile value stands first, the sound one after it.
                if (m_rng.Next(8) == 0 && o.Parent is null)
                {
                    // A repeated member: the text holds the name twice, the second time hostile.
                    var json = root.ToJsonString();
                    var extra = $"\"{name}\":{replacement?.ToJsonString() ?? "null"},";
                    return (json.Insert(json.IndexOf('{') + 1, extra), $"{path} repeated as {what}");
                }
                o[name] = replacement;
                break;
            }
            case JsonArray a:
                a[target.GetElementIndex()] = replacement;
                break;
        }
        return (root.ToJsonString(), $"{path} = {what}");
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        // The root goes in first, so there is at least one node to pick. JSON nulls are null
        // references here, with no parent or path to work from, and are left out.
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) if (v is not null) Collect(v, into);
                break;
            case JsonArray a:
                foreach (var v in a) if (v is not null) Collect(v, into);
                break;
        }
    }

    private (JsonNode? node, string what) HostileValue(JsonNode original)
    {
        switch (m_rng.Next(8))
        {
            case 0: return (null, "null");
            case 1:
            {
                var n = m_rng.Next(2) == 0 ? 10_000 : 100;
                var list = new JsonArray();
                var item = original is JsonValue ? original.DeepClone() : JsonValue.Create("1");
                // A node can have only one parent, so each element has to be a clone of its own.
                for (var i = 0; i < n; i++) list.Add(item!.DeepClone());
                return (list, $"a list of {n}");
            }
            case 2: return (new JsonObject { ["x"] = "1" }, "an object");
            case 3: return (JsonValue.Create(m_rng.NextDouble() * 1e6), "a bare number");
            case 4: return (JsonValue.Create(m_rng.Next(2) == 0), "a bare boolean");
            // From 309 nines on, the value is past the largest double.
            case 5: return (JsonValue.Create(new string('9', 1 + m_rng.Next(400))), "a long digit string");
            default:
            {
                var s = s_hostileScalars[m_rng.Next(s_hostileScalars.Length)];
                return (JsonValue.Create(s), $"\"{Printable(s)}\"");
            }
        }
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s) sb.Append(c < 32 || c > 126 ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }
}
