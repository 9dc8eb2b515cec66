/*
 * Runs the ranking server inside the test process and provides temporary folders. StartAsync
 * builds the app from settings, starts it, and passes the constructor the address it was really
 * given, which the HTTP client then uses. The host leaves its data folder in place when disposed,
 * so a TempDir holding that folder should be disposed after the host.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Tests.Support;

/// <summary>A real ranking server on a free loopback port, with its data folder and an HTTP client.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public WebApplication app { get; }
    public HttpClient http { get; }
    public Uri baseUri { get; }
    public string dataDir { get; }
    public RunStore store => app.Services.GetRequiredService<RunStore>();

    private ServerHost(WebApplication app, Uri baseUri, string dataDir)
    {
        this.app = app;
        this.baseUri = baseUri;
        this.dataDir = dataDir;
        http = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<ServerHost> StartAsync(string dataDir, string? database = null, IDictionary<string, string?>? extra = null)
    {
        var overrides = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Ranking:dataDir"] = dataDir,
            ["Ranking:database"] = database ?? "",
            ["Logging:LogLevel:Default"] = "Error",
        };
        // Applied last, so a test's own settings replace the ones above.
        if (extra is not null) foreach (var (k, v) in extra) overrides[k] = v;
        var app = RankingServer.Create(Array.Empty<string>(), overrides);
        await app.StartAsync();
        // Port 0 becomes a real port only once the app has started. Single throws unless exactly
        // one address is bound.
        var url = RankingServer.BoundUrls(app).Single();
        return new ServerHost(app, new Uri(url), dataDir);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A temporary folder, gone afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("orvankite-server-").FullName;

    public void Dispose()
    {
        // A folder that is already gone or can not be removed does not fail the test.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
