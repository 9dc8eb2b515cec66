namespace OrvanKite.Server.Storage;

/// <summary>
/// The nodes of a Fenwick tree over run times in milliseconds, one tree per league and level,
/// kept as rows. Counting the players faster than a time reads at most 21 rows and moving a
/// player's best writes at most 42, however many runs there are.
/// </summary>
public static class RankTree
{
    /// <summary>Slots 1..Size hold the times 0..Size−1 ms (about 35 minutes).</summary>
    public const int Size = 1 << 21;
    public const int MaxTimeMs = Size - 1;

    /// <summary>The nodes to add to when a best time of <paramref name="timeMs"/> appears or goes.</summary>
    public static List<int> UpdateNodes(int timeMs)
    {
        var nodes = new List<int>(21);
        for (var i = timeMs + 1; i <= Size; i += i & -i) nodes.Add(i);
        return nodes;
    }

    /// <summary>The nodes whose sum counts the best times strictly below <paramref name="timeMs"/>.</summary>
    public static List<int> FasterNodes(int timeMs)
    {
        var nodes = new List<int>(21);
        for (var i = Math.Min(timeMs, Size); i > 0; i -= i & -i) nodes.Add(i);
        return nodes;
    }
}
