using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL 15 cluster on a free loopback port, data in a temporary folder, run as the
/// "postgres" user when the tests run as root (as in CI). Missing binaries are a failure, never a skip:
/// CI installs them, and a suite that passes without its database proves nothing.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string BinDir = "/usr/lib/postgresql/15/bin";
    private readonly string m_dir;
    private readonly string m_data;
    private readonly bool m_asPostgres;

    public int port { get; }

    public PostgresCluster()
    {
        if (!File.Exists(Path.Combine(BinDir, "initdb")) || !File.Exists(Path.Combine(BinDir, "pg_ctl")))
            throw new InvalidOperationException($"PostgreSQL 15 is not installed ({BinDir}/initdb missing): apt-get install -y postgresql");
        m_asPostgres = Environment.UserName == "root";
        m_dir = Directory.CreateTempSubdirectory("orvankite-pg-").FullName;
        m_data = Path.Combine(m_dir, "data");
        if (m_asPostgres) Run("chown", "postgres:postgres", m_dir);
        Pg("initdb", "-D", m_data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync");
        port = FreePort();
        // Durable as a deployment is (fsync and synchronous commits on, the defaults): an upload the
        // tests and the bench see acknowledged is one on disk, and the bench's figures pay for that.
        Pg("pg_ctl", "-D", m_data, "-l", Path.Combine(m_dir, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -c listen_addresses=127.0.0.1 -k {m_dir} -c max_connections=300", "start");
    }

    /// <summary>A new empty database in the cluster, as a connection string.</summary>
    public string CreateDatabase(string name)
    {
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE \"" + name + "\""; // a fixed test name, not outside input
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={port};Username=postgres;Database={database};Maximum Pool Size=50;Timeout=30";

    private void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(BinDir, tool);
        if (m_asPostgres) Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray());
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(exe + " did not finish"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        try { Pg("pg_ctl", "-D", m_data, "-m", "immediate", "-w", "stop"); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException) { }
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
