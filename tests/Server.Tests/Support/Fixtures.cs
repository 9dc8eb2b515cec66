namespace OrvanKite.Server.Tests.Support;

/// <summary>One server for a test class, on a database of its own kind.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public const int RankListMax = 5;
    protected readonly TempDir m_dir = new();
    public ServerHost host { get; private set; } = null!;

    protected abstract string? Database();

    public static IDictionary<string, string?> Extra => new Dictionary<string, string?> { ["Ranking:rankListMax"] = RankListMax.ToString() };

    public virtual async Task InitializeAsync()
    {
        FixtureBundle.Write(Path.Combine(m_dir.path, "www"));
        host = await ServerHost.StartAsync(m_dir.path, Database(), Extra);
    }

    public virtual async Task DisposeAsync()
    {
        await host.DisposeAsync();
        m_dir.Dispose();
    }
}

public sealed class SqliteServerFixture : ServerFixture
{
    protected override string? Database() => null;
}

/// <summary>A throwaway PostgreSQL cluster with two servers on one database, as behind a load balancer.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    private PostgresCluster? m_cluster;
    private string m_connection = "";
    private readonly TempDir m_secondDir = new();
    public ServerHost second { get; private set; } = null!;

    protected override string? Database() => m_connection;

    /// <summary>The cluster both servers' database is in (tests make databases of their own there).</summary>
    public PostgresCluster cluster => m_cluster ?? throw new InvalidOperationException("the fixture has not started");

    public override async Task InitializeAsync()
    {
        m_cluster = new PostgresCluster();
        m_connection = m_cluster.CreateDatabase("ranking");
        FixtureBundle.Write(Path.Combine(m_secondDir.path, "www"));
        // Both start at once, so the schema's first creation is raced as it would be in a deployment.
        var first = base.InitializeAsync();
        var secondStart = ServerHost.StartAsync(m_secondDir.path, m_connection, Extra);
        await Task.WhenAll(first, secondStart);
        second = secondStart.Result;
    }

    public override async Task DisposeAsync()
    {
        if (second is not null) await second.DisposeAsync();
        await base.DisposeAsync();
        m_secondDir.Dispose();
        m_cluster?.Dispose();
    }
}
