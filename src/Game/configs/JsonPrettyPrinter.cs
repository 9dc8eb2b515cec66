/*
 * Walks the text once, copying into a builder, with only an in-string flag and a nesting depth
 * carried between characters. Nothing is validated, so malformed text is still laid out rather
 * than rejected.
 */
using System.Text;

namespace OrvanKite.Game.Configs;

/// <summary>Re-indents JSON text two spaces a level without touching what is inside strings.</summary>
public static class JsonPrettyPrinter
{
    public static string Indent(string json)
    {
        var sb = new StringBuilder(json.Length * 2);
        var depth = 0;
        var inString = false;
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (inString)
            {
                sb.Append(c);
                // Copying the escaped character together with its backslash keeps the \" in "a\"b"
                // from ending the string.
                if (c == '\\' && i + 1 < json.Length) sb.Append(json[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"':
                    inString = true;
                    sb.Append(c);
                    break;
                case '{':
                case '[':
                    sb.Append(c);
                    // An empty object or list stays on its line.
                    var next = NextSignificant(json, i + 1);
                    if (next < json.Length && json[next] == (c == '{' ? '}' : ']'))
                    {
                        sb.Append(json[next]);
                        // Jumping to the closer means "{ }" becomes "{}" and depth stays
                        // unchanged.
                        i = next;
                        break;
                    }
                    NewLine(sb, ++depth);
                    break;
                case '}':
                case ']':
                    // Depth drops before the break, so the closer aligns with its opener's line.
                    NewLine(sb, --depth);
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    NewLine(sb, depth);
                    break;
                case ':':
                    sb.Append(": ");
                    break;
                // Old layout is dropped, so already indented input gains no doubled breaks.
                case ' ' or '\t' or '\n' or '\r':
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns s.Length when only whitespace remains, so check the bound before indexing.
    /// </summary>
    private static int NextSignificant(string s, int from)
    {
        while (from < s.Length && s[from] is ' ' or '\t' or '\n' or '\r') from++;
        return from;
    }

    /// <summary>
    /// Surplus closers push depth below zero, and Append throws on a negative repeat count.
    /// </summary>
    private static void NewLine(StringBuilder sb, int depth) => sb.Append('\n').Append(' ', Math.Max(0, depth) * 2);
}
