/*
 * Turns an object graph into text by recursion: Write clears a builder, WriteValue picks the
 * format by StoredKind, and the list, map and object methods call it again for their contents. The
 * text is made to be read by StoredTextReader, so a change of format here needs a matching one
 * there. Nulls depend on the place: a list writes them, while maps and objects leave the entry
 * out.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using System.Collections;
using System.Globalization;
using System.Text;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// Writes objects as the one-line stored text the preference store keeps: every scalar quoted,
/// ", " between members and items, "[  ]" for an empty list, maps as plain objects, and every
/// other object closed by a "__class" member holding its full class name. The exact spacing
/// matters: stored profiles are compared and mirrored as text.
/// </summary>
public static class StoredTextWriter
{
    /// <summary>
    /// The reader finds the class through this same constant. Text stored under another name would
    /// read as having no class, and a subclass would come back as its declared type.
    /// </summary>
    public const string ClassMember = "__class";

    /// <summary>
    /// Each thread has its own builder, so threads need no lock. One Write must finish before
    /// another starts on the same thread, since each begins by clearing it.
    /// </summary>
    [ThreadStatic] private static StringBuilder? t_builder;

    public static string Write(object value)
    {
        var sb = t_builder ??= new StringBuilder(4096);
        sb.Clear();
        // The root must not be null, as its kind is taken from its runtime type.
        WriteValue(sb, value, StoredMembers.KindOf(value.GetType()));
        var text = sb.ToString();
        if (sb.Capacity > 1 << 20) t_builder = null; // do not keep a huge buffer alive
        return text;
    }

    private static void WriteValue(StringBuilder sb, object value, StoredKind kind)
    {
        switch (kind)
        {
            case StoredKind.String: WriteString(sb, (string)value); break;
            case StoredKind.Bool: sb.Append((bool)value ? "\"True\"" : "\"False\""); break;
            // A value without a name is written as its number, and combined flags as "A, B";
            // Enum.TryParse in the reader takes both.
            case StoredKind.Enum: WriteString(sb, value.ToString()!); break;
            case StoredKind.Int:
            case StoredKind.Long:
                sb.Append('"').Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)).Append('"');
                break;
            case StoredKind.Float:
                // Seven significant digits keep the text short: 0.1f gives "0.1" and 1f/3f gives
                // "0.3333333".
                sb.Append('"').Append(((float)value).ToString("G7", CultureInfo.InvariantCulture)).Append('"');
                break;
            case StoredKind.Double:
                // "R" writes enough digits for the same double to be read back.
                sb.Append('"').Append(((double)value).ToString("R", CultureInfo.InvariantCulture)).Append('"');
                break;
            case StoredKind.List:
            case StoredKind.Array:
                WriteList(sb, (IList)value);
                break;
            case StoredKind.Map: WriteMap(sb, (IDictionary)value); break;
            case StoredKind.Object: WriteObject(sb, value); break;
            default: throw new NotSupportedException("Cannot store a value of type " + value.GetType().FullName);
        }
    }

    private static void WriteList(StringBuilder sb, IList list)
    {
        sb.Append("[ ");
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var item = list[i];
            // A null item is written out so that the items after it keep their index.
            if (item is null) sb.Append("null");
            else WriteValue(sb, item, StoredMembers.KindOf(item.GetType()));
        }
        sb.Append(" ]");
    }

    private static void WriteMap(StringBuilder sb, IDictionary map)
    {
        sb.Append('{');
        var first = true;
        var e = map.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Value is null) continue;
            // The separator depends on what was written, not on the position, because null values
            // are skipped: a=null, b=1 gives {"b":"1"} with no leading comma.
            if (!first) sb.Append(", ");
            first = false;
            // Enums are IFormattable too, but are kept apart so that they are written as in
            // WriteValue. Number keys use the invariant culture, which the reader expects.
            var key = e.Key is IFormattable f && e.Key is not Enum ? f.ToString(null, CultureInfo.InvariantCulture) : e.Key.ToString()!;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, e.Value, StoredMembers.KindOf(e.Value.GetType()));
        }
        sb.Append('}');
    }

    private static void WriteObject(StringBuilder sb, object obj)
    {
        // Runs before any member is read, so values the callback prepares are the ones written.
        if (obj is ISerializationCallbacks callbacks) callbacks.OnBeforeSerialize();
        sb.Append('{');
        foreach (var m in StoredMembers.For(obj.GetType()))
        {
            var v = m.Get(obj);
            if (v is null) continue; // absent strings, lists, maps and records are left out
            WriteString(sb, m.name);
            sb.Append(':');
            // A member of kind Object is judged again by the value it holds, which may be of a
            // more specific type; other kinds are used as declared.
            WriteValue(sb, v, m.kind == StoredKind.Object ? StoredMembers.KindOf(v.GetType()) : m.kind);
            // The separator can always follow a member because "__class" comes last: {"hp":"5",
            // "__class":"A.B"}.
            sb.Append(", ");
        }
        sb.Append('"').Append(ClassMember).Append("\":");
        WriteString(sb, obj.GetType().FullName!);
        sb.Append('}');
    }

    /// <summary>Quotes a string, escaping only backslash, quote, and the newline, return, tab, backspace and form-feed characters.</summary>
    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var esc = s[i] switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            if (esc is null) continue;
            // Copies the plain run before the escaped character, then the escape. For a"b, this
            // adds a and \", start moves to 2, and the last append adds b.
            sb.Append(s, start, i - start).Append(esc);
            start = i + 1;
        }
        sb.Append(s, start, s.Length - start).Append('"');
    }
}
