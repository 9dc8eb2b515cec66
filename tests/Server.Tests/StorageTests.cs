/*
 * Checks RankTree against a plain count: each time adds one to its UpdateNodes, and the sum over
 * FasterNodes(q) must equal the number of times below q.
 */
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

public sealed class StorageTests
{
    [Fact]
    public void Rank_tree_nodes_count_exactly_the_times_strictly_below()
    {
        // The tree's node lists against a plain count, over random times and the edges of the range.
        var rng = new Random(7);
        // The repeated 12,345 tests ties: a query for 12,345 leaves both out, one for 12,346 takes
        // both in.
        var times = Enumerable.Range(0, 400).Select(_ => rng.Next(0, 40_000)).Concat(new[] { 0, 0, 1, RankTree.MaxTimeMs, 12_345, 12_345 }).ToList();
        var tree = new Dictionary<int, int>();
        foreach (var t in times)
            foreach (var node in RankTree.UpdateNodes(t)) tree[node] = tree.GetValueOrDefault(node) + 1;
        foreach (var q in new[] { 0, 1, 2, 12_345, 12_346, 39_999, 40_000, RankTree.MaxTimeMs, RankTree.MaxTimeMs + 1 }.Concat(times.Take(50)))
        {
            var counted = RankTree.FasterNodes(q).Sum(n => tree.GetValueOrDefault(n));
            Assert.Equal(times.Count(t => t < q), counted);
        }
        // Bounds the counters touched per insert and read per query.
        Assert.True(RankTree.UpdateNodes(0).Count <= 22 && RankTree.FasterNodes(RankTree.MaxTimeMs).Count <= 21);
    }
}
