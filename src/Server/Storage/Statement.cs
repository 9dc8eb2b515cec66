using System.Data;
using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>
/// One SQL statement with its parameters made once and run many times with new values, so a batch
/// of uploads compiles each statement once. Values always travel as parameters, never in the text.
/// </summary>
internal sealed class Statement : IAsyncDisposable
{
    private readonly DbCommand m_cmd;

    public Statement(DbConnection connection, DbTransaction? tx, string sql, params (string name, DbType type)[] parameters)
    {
        m_cmd = connection.CreateCommand();
        m_cmd.Transaction = tx;
        m_cmd.CommandText = sql;
        foreach (var (name, type) in parameters)
        {
            var p = m_cmd.CreateParameter();
            p.ParameterName = name;
            p.DbType = type;
            p.Value = DBNull.Value;
            m_cmd.Parameters.Add(p);
        }
    }

    public Statement Set(int index, object? value)
    {
        m_cmd.Parameters[index].Value = value ?? DBNull.Value;
        return this;
    }

    public Task<int> ExecuteAsync(CancellationToken ct) => m_cmd.ExecuteNonQueryAsync(ct);

    public async Task<long?> ScalarAsync(CancellationToken ct)
    {
        var v = await m_cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task<DbDataReader> ReaderAsync(CancellationToken ct) => m_cmd.ExecuteReaderAsync(ct);

    public ValueTask DisposeAsync() => m_cmd.DisposeAsync();
}
