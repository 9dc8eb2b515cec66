using System.Data.Common;

namespace OrvanKite.Server.Storage;

/// <summary>Parameter helpers: every value reaches the database as a parameter, never inside the SQL text.</summary>
internal static class Sql
{
    public static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) Add(cmd, name, value);
        return cmd;
    }

    /// <summary>"@p0, @p1, …" for a list of values, with the parameters added.</summary>
    public static string InList(DbCommand cmd, string prefix, IReadOnlyList<int> values)
    {
        var names = new string[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            names[i] = "@" + prefix + i;
            Add(cmd, prefix + i, values[i]);
        }
        return string.Join(", ", names);
    }
}
