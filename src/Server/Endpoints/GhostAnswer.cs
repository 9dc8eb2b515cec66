using System.Buffers;
using System.Text.Json;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Endpoints;

/// <summary>
/// The ghost list as JSON, [{"nick","ghost"}], written straight into one buffer. A ghost is Base64,
/// whose characters need no escaping, so it goes in as it is; the general writer would spell every
/// "+" as "\u002B" and make the answer half as large again. Nicknames keep the usual escaping.
/// </summary>
internal static class GhostAnswer
{
    private static readonly JsonEncodedText s_nick = JsonEncodedText.Encode("nick");
    private static readonly JsonEncodedText s_ghost = JsonEncodedText.Encode("ghost");

    public static byte[] Write(IReadOnlyList<GhostRow> rows)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + rows.Sum(r => r.ghost.Length + r.nick.Length * 6 + 32));
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteString(s_nick, row.nick);
                w.WritePropertyName(s_ghost);
                if (IsPlainBase64(row.ghost)) w.WriteRawValue("\"" + row.ghost + "\"", skipInputValidation: true);
                else w.WriteStringValue(row.ghost);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static bool IsPlainBase64(string text)
    {
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) return false;
        return true;
    }
}
