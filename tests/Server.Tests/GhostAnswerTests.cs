using System.Text;
using System.Text.Json;
using OrvanKite.Server.Endpoints;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Tests;

public sealed class GhostAnswerTests
{
    [Theory]
    // nick, ghost
    [InlineData("Pilot", "AbC+/9==")]                    // plain Base64 goes in unescaped
    [InlineData("Quote\"Back\\slash", "QUJD")]           // a nickname's quotes and backslashes are escaped
    [InlineData("<script>&'", "QUJD")]                  // and its HTML characters
    [InlineData("名前 🚀\u202E", "QUJD")]
    [InlineData("Pilot", "QU\r\nJD")]                   // a stored text with line breaks (Base64 allows them) is escaped, not written raw
    [InlineData("Pilot", "QU JD\"}]")]                  // nor can anything in a ghost close the string
    [InlineData("", "")]
    public async Task The_answer_reads_back_as_the_rows_it_was_written_from(string nick, string ghost)
    {
        var rows = new[] { new GhostRow(nick, ghost), new GhostRow("Second", "Zm9v") };
        var bytes = await Answer(rows);
        var back = JsonSerializer.Deserialize<JsonElement[]>(bytes)!;
        Assert.Equal(rows.Select(r => (r.nick, r.ghost)), back.Select(e => (e.GetProperty("nick").GetString()!, e.GetProperty("ghost").GetString()!)));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("<", text);
        if (ghost.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=')) Assert.Contains("\"" + ghost + "\"", text);
    }

    [Fact]
    public async Task No_rows_is_an_empty_list() => Assert.Equal("[]", Encoding.UTF8.GetString(await Answer([])));

    /// <summary>The answer as the endpoint writes it into a response, with the length it declares.</summary>
    private static async Task<byte[]> Answer(IReadOnlyList<GhostRow> rows)
    {
        var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        using var body = new MemoryStream();
        ctx.Response.Body = body;
        await GhostAnswer.Result(rows.Select(r => GhostAnswer.Entry(r.nick, r.ghost)).ToList()).ExecuteAsync(ctx);
        Assert.Equal(body.Length, ctx.Response.ContentLength);
        Assert.StartsWith("application/json", ctx.Response.ContentType);
        return body.ToArray();
    }
}
