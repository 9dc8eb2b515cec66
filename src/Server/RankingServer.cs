using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OrvanKite.Server.Endpoints;
using OrvanKite.Server.Records;
using OrvanKite.Server.Storage;
using OrvanKite.Server.Validation;

namespace OrvanKite.Server;

/// <summary>
/// The game's whole back end in one process: the ranking API, the remote configuration file, the
/// content bundles with their manifests, the consent-region answer and a health check.
/// </summary>
public static class RankingServer
{
    public const string DefaultUrl = "http://127.0.0.1:50000";
    public const string ConfigPath = "/orvan-kite/appconfig.json";
    public const string ConsentPath = "/getconfig/pubvendors";

    private static readonly Dictionary<string, string> s_switches = new()
    {
        ["--data-dir"] = ServerSettings.Section + ":dataDir",
        ["--db"] = ServerSettings.Section + ":database",
        ["--static-dir"] = ServerSettings.Section + ":staticDir",
        ["--seed-rivals"] = ServerSettings.Section + ":seedRivals",
    };

    /// <summary>The configured application, not yet started. <paramref name="overrides"/> win over every other source (tests use them).</summary>
    public static WebApplication Create(string[] args, IDictionary<string, string?>? overrides = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, s_switches);
        if (overrides is not null) builder.Configuration.AddInMemoryCollection(overrides);
        if (string.IsNullOrEmpty(builder.Configuration["Urls"]) && string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.Section).Bind(settings);
        if (settings.MissingSecret() is { } missing)
            throw new InvalidOperationException("The server needs the setting " + missing + " (the value every game client carries).");

        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Kestrel's own cap sits well above the upload limit: a body somewhat too large gets the upload's
        // clear 413 and is drained, where hitting Kestrel's cap would cut the connection under the sender.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(settings.maxUploadBytes, 64 * 1024) * 16L);

        SqlDialect dialect = settings.usesPostgres ? new PostgresDialect(settings.database) : new SqliteDialect(settings.sqlitePath);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(new RunStore(dialect, settings.recordCacheMegabytes * (1L << 20)));
        services.AddSingleton(new Signature(settings.signatureSuffix, settings.signatureKey));
        services.AddSingleton(new GhostRecordReader(new RecordCipher(settings.cipherPassword, RecordCipher.ParseSalt(settings.cipherSalt))));
        services.AddSingleton(new RunJudge(settings));
        services.AddSingleton(new StaticFolder(settings.staticRoot));
        services.AddSingleton(sp => new LevelCatalog(settings.staticRoot, sp.GetRequiredService<ILoggerFactory>().CreateLogger<LevelCatalog>()));
        services.AddSingleton<UploadEndpoint>();
        services.AddSingleton<QueryEndpoints>();
        services.AddSingleton(sp => new SaveStore(dialect, sp.GetRequiredService<RunStore>()));
        services.AddSingleton<SaveEndpoints>();

        var app = builder.Build();
        Map(app);
        if (settings.seedRivals.Length > 0)
        {
            // Before the first request: a fresh server answers with the shipped rivals from the start.
            var added = RivalSeed.SeedIfEmptyAsync(app.Services.GetRequiredService<RunStore>(), settings.seedRivals).GetAwaiter().GetResult();
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrvanKite.Server")
               .LogInformation("Seeded {Count} rival runs from {File}", added, settings.seedRivals);
        }
        // Uploads still queued when the server stops are written before it goes (the requests
        // waiting on them have drained by then).
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetRequiredService<RunStore>().FlushAndStopAsync().AsTask().GetAwaiter().GetResult());
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrvanKite.Server");
            var levels = app.Services.GetRequiredService<LevelCatalog>();
            log.LogInformation("Ranking server on {Urls}; database {Kind}; files from {Root}",
                string.Join(", ", BoundUrls(app)), dialect.name, settings.staticRoot);
            if (levels.empty)
                log.LogWarning("No content bundle under {Root}/{Folder}: uploads are checked without their levels", settings.staticRoot, LevelCatalog.BundleFolder);
        });
        return app;
    }

    private static void Map(WebApplication app)
    {
        app.MapPost("/api/finishstage", (HttpContext ctx, UploadEndpoint upload) => upload.Handle(ctx)).DisableAntiforgery();
        app.MapGet("/api/getghosts", (HttpContext ctx, QueryEndpoints q) => q.Ghosts(ctx));
        app.MapGet("/api/globalranklist", (HttpContext ctx, QueryEndpoints q) => q.RankList(ctx));
        app.MapPost("/api/account", (HttpContext ctx, SaveEndpoints s) => s.CreateAccount(ctx)).DisableAntiforgery();
        app.MapGet("/api/account", (HttpContext ctx, SaveEndpoints s) => s.CheckAccount(ctx));
        app.MapGet("/api/saves/{slot}", (HttpContext ctx, string slot, SaveEndpoints s) => s.ReadSlot(ctx, slot));
        app.MapPut("/api/saves/{slot}", (HttpContext ctx, string slot, SaveEndpoints s) => s.WriteSlot(ctx, slot)).DisableAntiforgery();

        app.MapGet(ConfigPath, (StaticFolder files) =>
            files.Resolve(ConfigPath.TrimStart('/')) is not null
                ? files.Serve(ConfigPath.TrimStart('/'))
                // Without a file of its own the server points the game at itself.
                : Results.Text("[{\"key\":\"useFb\",\"val\":\"1\"}]", "application/json"));

        app.MapGet(ConsentPath, (ServerSettings s) =>
            Results.Json(new Dictionary<string, bool> { ["is_request_in_eea_or_unknown"] = s.consentRequired }));

        app.MapGet("/health", async (RunStore store, ILogger<RunStore> log, CancellationToken ct) =>
        {
            try
            {
                var runs = await store.CountRunsAsync(ct);
                return Results.Json(new { status = "ok", database = store.databaseKind, runs });
            }
            catch (System.Data.Common.DbException e)
            {
                log.LogError("Health check: the database does not answer: {Message}", e.Message);
                return Results.Json(new { status = "database unavailable", database = store.databaseKind }, statusCode: 503);
            }
        });

        // Everything else: a file of the static folder (bundles under "bundles/android/VERSION/"), or 404.
        app.MapGet("/{**path}", (string? path, StaticFolder files) => files.Serve(path));
    }

    /// <summary>The addresses the server really listens on (a port of 0 becomes the one the system chose).</summary>
    public static IReadOnlyList<string> BoundUrls(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();

}
