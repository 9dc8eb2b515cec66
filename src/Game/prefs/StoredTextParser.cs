/*
 * Turns JSON text into a tree of nodes in one forward pass, without giving values a type. Parse
 * reads one root value; ReadValue picks a reader by the first character, and the object and array
 * readers call it again for what they hold. All readers share one position, and each leaves it
 * just past what it consumed, so their order of calls matters. Malformed text ends the pass with a
 * StoredTextException, and no partial tree is returned.
 */
using System.Globalization;
using System.Text;

namespace OrvanKite.Game.Prefs;

/// <summary>A parsed piece of stored text: an object (members in text order), an array, a scalar's text, or null.</summary>
internal sealed class StoredNode
{
    public enum Kind { Object, Array, Scalar, Null }

    public Kind kind;
    /// <summary>
    /// Set for scalars alone. Quoted "5" and bare 5 both give 5 here, so the reader of the node
    /// decides the type.
    /// </summary>
    public string? text;
    public List<KeyValuePair<string, StoredNode>>? members;
    public List<StoredNode>? items;

    /// <summary>
    /// One shared instance stands for each bare null, so changing it would change every tree that
    /// holds one. A quoted "null" is a scalar instead.
    /// </summary>
    public static readonly StoredNode Null = new() { kind = Kind.Null };

    /// <summary>The value of a member; a repeated name gives its last value.</summary>
    public StoredNode? Find(string name)
    {
        // Call this on an Object node only: members is null for the other kinds.
        var m = members!;
        // Searching from the end makes the last duplicate win: {"a":1,"a":2} gives 2 for a.
        for (var i = m.Count - 1; i >= 0; i--)
            if (m[i].Key == name) return m[i].Value;
        return null;
    }
}

/// <summary>
/// Reads JSON into <see cref="StoredNode"/>s. Lenient where our own writer is plain: control
/// characters other than the escaped few stand unescaped inside strings, and bare numbers and
/// true/false are taken as their text (remote files written by hand may use them).
/// </summary>
internal ref struct StoredTextParser
{
    private readonly ReadOnlySpan<char> m_s;
    private int m_pos;
    /// <summary>
    /// Made at the first escape and reused for later strings; ToString copies the text out before
    /// the next Clear.
    /// </summary>
    private StringBuilder? m_sb;

    private StoredTextParser(ReadOnlySpan<char> s)
    {
        m_s = s;
        m_pos = 0;
        m_sb = null;
    }

    public static StoredNode Parse(string text)
    {
        var p = new StoredTextParser(text);
        var node = p.ReadValue(0);
        p.SkipSpace();
        // Only space may follow the root value, so "{} x" fails here.
        if (p.m_pos != p.m_s.Length) throw p.Fail("text after the end of the value");
        return node;
    }

    private StoredNode ReadValue(int depth)
    {
        // The root has depth 0, so 65 nested arrays pass and a value inside the innermost fails.
        // The limit keeps the recursion from exhausting the stack, which cannot be caught.
        if (depth > 64) throw Fail("nesting too deep");
        SkipSpace();
        if (m_pos >= m_s.Length) throw Fail("unexpected end of text");
        var c = m_s[m_pos];
        switch (c)
        {
            case '{': return ReadObject(depth);
            case '[': return ReadArray(depth);
            case '"': return new StoredNode { kind = StoredNode.Kind.Scalar, text = ReadString() };
            default: return ReadBare();
        }
    }

    private StoredNode ReadObject(int depth)
    {
        m_pos++; // {
        var node = new StoredNode { kind = StoredNode.Kind.Object, members = new List<KeyValuePair<string, StoredNode>>() };
        SkipSpace();
        if (Peek() == '}')
        {
            m_pos++;
            return node;
        }
        while (true)
        {
            // Also reached after a comma, so a trailing one, as in {"a":1,}, fails on the missing
            // name.
            SkipSpace();
            if (Peek() != '"') throw Fail("expected a member name");
            var name = ReadString();
            SkipSpace();
            if (Peek() != ':') throw Fail("expected ':'");
            m_pos++;
            node.members.Add(new(name, ReadValue(depth + 1)));
            SkipSpace();
            var c = Peek();
            m_pos++;
            if (c == ',') continue;
            if (c == '}') return node;
            throw Fail("expected ',' or '}'");
        }
    }

    private StoredNode ReadArray(int depth)
    {
        m_pos++; // [
        var node = new StoredNode { kind = StoredNode.Kind.Array, items = new List<StoredNode>() };
        SkipSpace();
        if (Peek() == ']')
        {
            m_pos++;
            return node;
        }
        while (true)
        {
            node.items.Add(ReadValue(depth + 1));
            SkipSpace();
            var c = Peek();
            m_pos++;
            if (c == ',') continue;
            if (c == ']') return node;
            throw Fail("expected ',' or ']'");
        }
    }

    private string ReadString()
    {
        m_pos++; // opening quote
        var start = m_pos;
        while (m_pos < m_s.Length)
        {
            var c = m_s[m_pos];
            if (c == '"')
            {
                var plain = m_s[start..m_pos].ToString();
                m_pos++;
                return plain;
            }
            // Strings without a backslash are cut out in one slice; the first backslash hands
            // over, with the position still on it.
            if (c == '\\') return ReadEscapedString(start);
            m_pos++;
        }
        throw Fail("unterminated string");
    }

    private string ReadEscapedString(int start)
    {
        var sb = m_sb ??= new StringBuilder();
        sb.Clear();
        // Copies what was scanned before the first backslash: for ab\n that is "ab", and the loop
        // then reads the escape.
        sb.Append(m_s[start..m_pos]);
        while (m_pos < m_s.Length)
        {
            var c = m_s[m_pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (m_pos >= m_s.Length) break;
            var e = m_s[m_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u':
                    if (m_pos + 4 > m_s.Length ||
                        !ushort.TryParse(m_s.Slice(m_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Fail("bad \\u escape");
                    // Appends one UTF-16 unit, so a character outside the basic plane takes two
                    // escapes in a row.
                    sb.Append((char)code);
                    m_pos += 4;
                    break;
                default: throw Fail("unknown escape \\" + e);
            }
        }
        throw Fail("unterminated string");
    }

    private StoredNode ReadBare()
    {
        var start = m_pos;
        while (m_pos < m_s.Length && (char.IsLetterOrDigit(m_s[m_pos]) || m_s[m_pos] is '-' or '+' or '.')) m_pos++;
        if (m_pos == start) throw Fail($"unexpected character '{m_s[m_pos]}'");
        var word = m_s[start..m_pos].ToString();
        if (word == "null") return StoredNode.Null;
        // The case must match for true and false; numbers such as -1.5 or 1e3 keep their spelling.
        if (word is "true" or "false" || double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            return new StoredNode { kind = StoredNode.Kind.Scalar, text = word };
        throw Fail("unexpected word '" + word + "'");
    }

    private void SkipSpace()
    {
        while (m_pos < m_s.Length && m_s[m_pos] is ' ' or '\t' or '\n' or '\r' or '\uFEFF') m_pos++;
    }

    /// <summary>
    /// At the end of the text '\0' matches none of the expected marks, so callers fail instead of
    /// indexing past the end.
    /// </summary>
    private char Peek() => m_pos < m_s.Length ? m_s[m_pos] : '\0';

    /// <summary>
    /// Builds the exception without throwing it; callers write throw, which also lets the compiler
    /// see that the path ends.
    /// </summary>
    private StoredTextException Fail(string what) => new($"Stored text: {what} at {m_pos}");
}
