using System.Text.Json;

namespace OrvanKite.App;

/// <summary>
/// The autopilot's times by level and league, the file the content build makes star times from.
/// New times replace old ones of the same level and league; the rest of the file is kept, so one
/// league can be re-timed alone. Written through a temporary file so a broken run leaves the old one.
/// </summary>
internal static class AutopilotTimesFile
{
    public static void Merge(string path, IReadOnlyDictionary<string, SortedDictionary<string, float>> times)
    {
        var all = new SortedDictionary<string, SortedDictionary<string, float>>(LevelOrder.Instance);
        if (File.Exists(path))
        {
            Dictionary<string, Dictionary<string, float>>? old;
            try { old = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, float>>>(File.ReadAllBytes(path)); }
            catch (JsonException e) { throw new InvalidDataException($"{path}: not a map of level -> league -> seconds ({e.Message})", e); }
            if (old is null) throw new InvalidDataException($"{path}: not a map of level -> league -> seconds");
            foreach (var (level, leagues) in old) all[level] = new SortedDictionary<string, float>(leagues, StringComparer.Ordinal);
        }
        foreach (var (level, leagues) in times)
        {
            if (!all.TryGetValue(level, out var merged)) all[level] = merged = new SortedDictionary<string, float>(StringComparer.Ordinal);
            foreach (var (league, seconds) in leagues) merged[league] = seconds;
        }
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(all, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
        Console.WriteLine($"autopilot times written to {Path.GetFullPath(path)}");
    }
}

/// <summary>Level_2 before Level_10: names that differ only in their number sort by it.</summary>
internal sealed class LevelOrder : IComparer<string>
{
    public static readonly LevelOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null) return string.CompareOrdinal(a, b);
        int ia = a.LastIndexOf('_'), ib = b.LastIndexOf('_');
        if (ia >= 0 && ib >= 0 && a.AsSpan(0, ia).SequenceEqual(b.AsSpan(0, ib)) &&
            int.TryParse(a.AsSpan(ia + 1), out var na) && int.TryParse(b.AsSpan(ib + 1), out var nb) && na != nb)
            return na.CompareTo(nb);
        return string.CompareOrdinal(a, b);
    }
}
