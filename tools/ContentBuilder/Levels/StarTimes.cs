using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrvanKite.ContentBuilder.Levels;

/// <summary>
/// Star times from the autopilot's time a in each league. Gold sits just above a (skilled play),
/// silver is comfortable, bronze is within reach of a first careful try; the harder the league,
/// the less slack: Newbie 1.10 / 1.35 / 1.70 a, Master 1.08 / 1.30 / 1.60 a, Expert 1.06 / 1.25 / 1.50 a.
/// Rounded up to a tenth of a second.
/// </summary>
public static class StarTimes
{
    public const string FileName = "autopilot-times.json";

    public static readonly IReadOnlyList<(string league, float gold, float silver, float bronze)> Factors =
    [
        ("Newbie", 1.10f, 1.35f, 1.70f),
        ("Master", 1.08f, 1.30f, 1.60f),
        ("Expert", 1.06f, 1.25f, 1.50f),
    ];

    /// <summary>The level's star times in the stored form of the league map, or null when a league has no time yet.</summary>
    public static JsonObject? For(IReadOnlyDictionary<string, float> times)
    {
        var keys = new JsonArray();
        var values = new JsonArray();
        foreach (var (league, gold, silver, bronze) in Factors)
        {
            if (!times.TryGetValue(league, out var a) || !(a > 0f)) return null;
            keys.Add(league);
            values.Add(new JsonObject
            {
                ["goldTime"] = Up(a * gold),
                ["silverTime"] = Up(a * silver),
                ["bronzeTime"] = Up(a * bronze),
            });
        }
        return new JsonObject { ["keyData"] = keys, ["valueData"] = values };
    }

    private static double Up(float seconds) => Math.Ceiling(seconds * 10.0 - 1e-6) / 10.0;

    /// <summary>
    /// Reads the times file (level name → league → seconds). A missing file means no level has
    /// been timed yet; a broken one is an error.
    /// </summary>
    public static Dictionary<string, Dictionary<string, float>> Load(string file)
    {
        if (!File.Exists(file)) return new();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, float>>>(File.ReadAllBytes(file)) ?? new();
        }
        catch (JsonException e) { throw new ContentException(file, $"not a map of level → league → seconds: {e.Message}", e); }
    }
}
