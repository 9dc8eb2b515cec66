/*
 * Starts the ranking server under different settings and checks what it serves, keeps on disk and
 * refuses. The first and last tests call RankingServer.Create directly, because switches and
 * settings are their subject; the two between go through ServerHost and upload runs over HTTP.
 * Each test has its own TempDir, so databases are not shared.
 */
using Microsoft.AspNetCore.Builder;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Tests.Support;

namespace OrvanKite.Server.Tests;

public sealed class StartupTests
{
    [Fact]
    public async Task Command_line_switches_choose_the_address_the_data_folder_and_the_static_folder()
    {
        using var data = new TempDir();
        using var files = new TempDir();
        Directory.CreateDirectory(Path.Combine(files.path, "orvan-kite"));
        await File.WriteAllTextAsync(Path.Combine(files.path, "orvan-kite", "appconfig.json"), "[{\"key\":\"ghostsPlus\",\"val\":\"4\"}]");
        // Port 0 lets the system choose a free port, so the real address can be read from
        // BoundUrls only after StartAsync.
        var app = RankingServer.Create(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", data.path, "--static-dir", files.path },
            new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Error" });
        await using (app)
        {
            await app.StartAsync();
            using var http = new HttpClient { BaseAddress = new Uri(RankingServer.BoundUrls(app).Single()) };
            Assert.Contains("ghostsPlus", await http.GetStringAsync("/orvan-kite/appconfig.json"));
            await app.StopAsync();
        }
        Assert.True(File.Exists(Path.Combine(data.path, "ranking.db")));
    }

    [Fact]
    public async Task A_restarted_server_keeps_its_runs_and_its_schema_version()
    {
        using var dir = new TempDir();
        FixtureBundle.Write(Path.Combine(dir.path, "www"));
        var uid = Runs.NewId();
        // This await using covers just the one assertion, so the first server is disposed before
        // the second opens the same folder.
        await using (var first = await ServerHost.StartAsync(dir.path))
            Assert.Equal(1, await Runs.AcceptedAsync(first.http, 0, uid, Runs.Finish("Kept", 0, 12f)));
        Assert.True(File.Exists(Path.Combine(dir.path, "ranking.db")));

        await using var second = await ServerHost.StartAsync(dir.path);
        Assert.Equal(1, await second.store.RunsOfAsync(uid));
        // The new id's 13 s run is slower than the kept 12 s one, so it gets 2 only if the run
        // from before the restart still counts.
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
        // Level 40 lies outside the fixture's 16 levels, and no bundle is written here, yet the
        // run is accepted.
        Assert.Equal(1, await Runs.AcceptedAsync(host.http, 0, Runs.NewId(), Runs.Finish("Free", 40, 12f)));
        var (status, _) = await Runs.UploadAsync(host.http, 0, Runs.NewId(), Runs.Finish("Fast", 0, 2f));
        Assert.Equal(400, status); // the path's own speed still counts
    }

    [Fact]
    public void The_server_refuses_to_start_without_its_shared_secrets()
    {
        using var dir = new TempDir();
        // Create itself must throw, with no StartAsync call, and its message must name the missing
        // setting.
        var e = Assert.Throws<InvalidOperationException>(() => RankingServer.Create(Array.Empty<string>(),
            new Dictionary<string, string?> { ["Ranking:dataDir"] = dir.path, ["Ranking:signatureKey"] = "" }));
        Assert.Contains("signatureKey", e.Message);
    }
}
