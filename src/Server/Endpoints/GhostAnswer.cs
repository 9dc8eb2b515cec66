using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;

namespace OrvanKite.Server.Endpoints;

/// <summary>
/// The ghost list as JSON, [{"nick","ghost"}]. Each entry is made once per stored run (see
/// <see cref="Entry"/>) and an answer is its entries joined into the response, so answering copies bytes and builds
/// nothing. A ghost is Base64, whose characters need no escaping, so it goes in as it is; the
/// general writer would spell every "+" as "\u002B" and make the answer half as large again.
/// Nicknames keep the usual escaping.
/// </summary>
internal static class GhostAnswer
{
    private static readonly JsonEncodedText s_nick = JsonEncodedText.Encode("nick");
    private static readonly JsonEncodedText s_ghost = JsonEncodedText.Encode("ghost");

    /// <summary>One entry of the list: {"nick":…,"ghost":…}.</summary>
    public static byte[] Entry(string nick, string ghost)
    {
        var buffer = new ArrayBufferWriter<byte>(ghost.Length + nick.Length * 6 + 32);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(s_nick, nick);
            w.WritePropertyName(s_ghost);
            if (IsPlainBase64(ghost)) w.WriteRawValue("\"" + ghost + "\"", skipInputValidation: true);
            else w.WriteStringValue(ghost);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static int Length(IReadOnlyList<byte[]> entries)
    {
        var n = 2 + Math.Max(0, entries.Count - 1);
        foreach (var e in entries) n += e.Length;
        return n;
    }

    /// <summary>Writes the joined entries straight into the response, without a copy of the whole answer.</summary>
    public static IResult Result(IReadOnlyList<byte[]> entries) => new Answer(entries);

    private sealed class Answer(IReadOnlyList<byte[]> entries) : IResult
    {
        public async Task ExecuteAsync(HttpContext ctx)
        {
            var response = ctx.Response;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = Length(entries);
            PipeWriter w = response.BodyWriter;
            w.Write("["u8);
            for (var i = 0; i < entries.Count; i++)
            {
                if (i > 0) w.Write(","u8);
                w.Write(entries[i]);
            }
            w.Write("]"u8);
            await w.FlushAsync(ctx.RequestAborted);
        }
    }

    private static bool IsPlainBase64(string text)
    {
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) return false;
        return true;
    }
}
