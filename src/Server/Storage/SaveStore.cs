using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace OrvanKite.Server.Storage;

/// <summary>One slot's stored version.</summary>
public sealed record StoredSave(long playedMs, string data);

/// <summary>
/// Game accounts and their saved-game slots. An account is known by a random 256-bit key the
/// server hands out once; only the key's SHA-256 hash is stored, so the database alone opens no slot.
/// </summary>
public sealed class SaveStore
{
    private readonly SqlDialect m_dialect;

    public SaveStore(SqlDialect dialect, RunStore migrated)
    {
        m_dialect = dialect;
        _ = migrated; // the run store applies the schema before any account is made
    }

    /// <summary>Creates an account and answers its key (the only time it is seen).</summary>
    public async Task<string> CreateAccountAsync(string name, CancellationToken ct)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        using var writing = await m_dialect.EnterWriteAsync(ct);
        await using var c = await m_dialect.OpenAsync(ct);
        m_dialect.PrepareWrite(c);
        await using var insert = Sql.Command(c, null,
            "INSERT INTO accounts (key_hash, name, created_at) VALUES (@h, @n, @at)",
            ("h", Hash(key)), ("n", name), ("at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        await insert.ExecuteNonQueryAsync(ct);
        return key;
    }

    /// <summary>The account the key opens; none for an unknown key.</summary>
    public async Task<long?> FindAccountAsync(string key, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var find = Sql.Command(c, null, "SELECT id FROM accounts WHERE key_hash = @h", ("h", Hash(key)));
        var id = await find.ExecuteScalarAsync(ct);
        return id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task<StoredSave?> ReadAsync(long account, string slot, CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var read = Sql.Command(c, null, "SELECT played_ms, data FROM saves WHERE account_id = @a AND slot = @s", ("a", account), ("s", slot));
        await using var rows = await read.ExecuteReaderAsync(ct);
        if (!await rows.ReadAsync(ct)) return null;
        return new StoredSave(Convert.ToInt64(rows.GetValue(0), CultureInfo.InvariantCulture), rows.GetString(1));
    }

    public async Task WriteAsync(long account, string slot, StoredSave save, CancellationToken ct)
    {
        using var writing = await m_dialect.EnterWriteAsync(ct);
        await using var c = await m_dialect.OpenAsync(ct);
        m_dialect.PrepareWrite(c);
        await using var upsert = Sql.Command(c, null,
            "INSERT INTO saves (account_id, slot, played_ms, data, updated_at) VALUES (@a, @s, @p, @d, @at) " +
            "ON CONFLICT (account_id, slot) DO UPDATE SET played_ms = excluded.played_ms, data = excluded.data, updated_at = excluded.updated_at",
            ("a", account), ("s", slot), ("p", save.playedMs), ("d", save.data), ("at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        await upsert.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> CountSavesAsync(CancellationToken ct)
    {
        await using var c = await m_dialect.OpenAsync(ct);
        await using var count = Sql.Command(c, null, "SELECT COUNT(*) FROM saves");
        return Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    internal static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
