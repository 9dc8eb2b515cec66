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
        var times = Enumerable.Range(0, 400).Select(_ => rng.Next(0, 40_000)).Concat(new[] { 0, 0, 1, RankTree.MaxTimeMs, 12_345, 12_345 }).ToList();
        var tree = new Dictionary<int, int>();
        foreach (var t in times)
            foreach (var node in RankTree.UpdateNodes(t)) tree[node] = tree.GetValueOrDefault(node) + 1;
        foreach (var q in new[] { 0, 1, 2, 12_345, 12_346, 39_999, 40_000, RankTree.MaxTimeMs, RankTree.MaxTimeMs + 1 }.Concat(times.Take(50)))
        {
            var counted = RankTree.FasterNodes(q).Sum(n => tree.GetValueOrDefault(n));
            Assert.Equal(times.Count(t => t < q), counted);
        }
        Assert.True(RankTree.UpdateNodes(0).Count <= 22 && RankTree.FasterNodes(RankTree.MaxTimeMs).Count <= 21);
    }

    [Fact]
    public async Task A_restarted_server_keeps_its_runs_and_its_schema_version()
    {
        using var dir = new TempDir();
        FixtureBundle.Write(Path.Combine(dir.path, "www"));
        var uid = Runs.NewId();
        await using (var first = await ServerHost.StartAsync(dir.path))
            Assert.Equal(1, await Runs.AcceptedAsync(first.http, 0, uid, Runs.Finish("Kept", 0, 12f)));
        Assert.True(File.Exists(Path.Combine(dir.path, "ranking.db")));

        await using var second = await ServerHost.StartAsync(dir.path);
        Assert.Equal(1, await second.store.RunsOfAsync(uid));
        Assert.Equal(2, await Runs.AcceptedAsync(second.http, 0, Runs.NewId(), Runs.Finish("Later", 0, 13f)));
        var dialect = new SqliteDialect(Path.Combine(dir.path, "ranking.db"));
        using var c = dialect.Open();
        Assert.Equal(Migrations.latest(dialect), Migrations.CurrentVersion(c, null));
    }

    [Fact]
    public async Task Without_any_bundle_uploads_are_checked_without_their_level()
    {
        using var dir = new TempDir();
        await using var host = await ServerHost.StartAsync(dir.path);
        Assert.Equal(1, await Runs.AcceptedAsync(host.http, 0, Runs.NewId(), Runs.Finish("Free", 40, 12f)));
        var (status, _) = await Runs.UploadAsync(host.http, 0, Runs.NewId(), Runs.Finish("Fast", 0, 2f));
        Assert.Equal(400, status); // the path's own speed still counts
    }

    [Fact]
    public void The_server_refuses_to_start_without_its_shared_secrets()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<InvalidOperationException>(() => RankingServer.Create(Array.Empty<string>(),
            new Dictionary<string, string?> { ["Ranking:dataDir"] = dir.path, ["Ranking:signatureKey"] = "" }));
        Assert.Contains("signatureKey", e.Message);
    }
}
