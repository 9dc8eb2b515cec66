using OrvanKite.Game.Online.Ranking;

namespace OrvanKite.Game.Tests.Ranking;

public class GlobalRankItemTests
{
    [Theory]
    // Values as texts or numbers, other members ignored, missing ones empty or 0.
    [InlineData("""[{"userId":"u1","nick":"Ace","skin":"3","trail":2,"extra":true},{"nick":7}]""", "u1:Ace:3:2|:7:0:0", false)]
    // A list that breaks off: the rows before the break are kept, the read fails.
    [InlineData("""[{"userId":"u1","nick":"Ace","skin":1,"trail":0},{"userId":"u2","ni""", "u1:Ace:1:0", true)]
    // A row that is no object fails the read after the rows before it.
    [InlineData("""[{"nick":"Ace"},5,{"nick":"Late"}]""", ":Ace:0:0", true)]
    // Not a list at all: no rows, no failure.
    [InlineData("""{"rows":[]}""", "", false)]
    [InlineData("""[]""", "", false)]
    public void A_rank_list_is_read_row_by_row(string body, string expected, bool fails)
    {
        var rows = new List<GlobalRankItem>();
        var failed = false;
        try { GlobalRankItem.ReadList(body, rows); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException) { failed = true; }
        Assert.Equal(fails, failed);
        Assert.Equal(expected, string.Join("|", rows.Select(r => $"{r.userId}:{r.nick}:{r.skin}:{r.trail}")));
    }
}
