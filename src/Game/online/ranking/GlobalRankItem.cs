using System.Globalization;
using System.Text.Json;

namespace OrvanKite.Game.Online.Ranking;

/// <summary>One row of the ranking server's rank list; its place is its position in the list.</summary>
public sealed class GlobalRankItem
{
    public string userId { get; set; } = "";
    public string nick { get; set; } = "";
    public int skin { get; set; }
    public int trail { get; set; }

    /// <summary>
    /// Reads a rank list (a JSON array of rows, best first; values as texts or numbers, other
    /// members ignored) into <paramref name="rows"/>, one row at a time, so a list that breaks
    /// off leaves the rows before the break. A body that is no array adds nothing.
    /// </summary>
    public static void ReadList(string body, List<GlobalRankItem> rows)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(body), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return;
        // Row by row: a row that breaks off fails the read, and the rows before it stay read.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            using var row = JsonDocument.ParseValue(ref reader);
            var e = row.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a rank list row is not an object");
            rows.Add(new GlobalRankItem
            {
                userId = Text(e, "userId"),
                nick = Text(e, "nick"),
                skin = Number(e, "skin"),
                trail = Number(e, "trail"),
            });
        }
    }

    private static string Text(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    private static int Number(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out var n) ? n : 0;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }
}
