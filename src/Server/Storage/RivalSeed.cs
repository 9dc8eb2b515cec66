using System.Text.Json;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Fills a fresh store with the rivals the game ships (its "ghosts" asset: league → level →
/// runs of nick, time and record text), so a new server has players to race and rank against.
/// A store that holds any run is left as it is; the rivals' ids start with "rival:".
/// </summary>
public static class RivalSeed
{
    public const string IdPrefix = "rival:";
    private static readonly string[] s_leagues = ["Newbie", "Master", "Expert"];

    /// <summary>The runs added (0 when the store was not empty).</summary>
    public static async Task<int> SeedIfEmptyAsync(RunStore store, string file, CancellationToken ct = default)
    {
        if (await store.CountRunsAsync(ct) > 0) return 0;
        using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(file, ct));
        var added = 0;
        var leagues = doc.RootElement.GetProperty("leagues");
        for (var league = 0; league < s_leagues.Length; league++)
        {
            if (!leagues.TryGetProperty(s_leagues[league], out var l) || !l.TryGetProperty("levels", out var levels)) continue;
            foreach (var level in levels.EnumerateObject())
            {
                if (!int.TryParse(level.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)) continue;
                foreach (var r in level.Value.GetProperty("records").EnumerateArray())
                {
                    var nick = r.GetProperty("nick").GetString() ?? "";
                    var ghost = r.TryGetProperty("ghost", out var g) ? g.GetString() ?? "" : "";
                    var time = r.GetProperty("time");
                    var seconds = time.ValueKind == JsonValueKind.String ? float.Parse(time.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : time.GetSingle();
                    if (nick.Length == 0 || ghost.Length == 0 || !(seconds > 0f)) continue;
                    await store.SaveRunAsync(new StoredRun(league, index, IdPrefix + nick, nick, 0, 0, (int)MathF.Round(seconds * 1000f), ghost, "rivals"), ct);
                    added++;
                }
            }
        }
        return added;
    }
}
