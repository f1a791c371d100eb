using System.Data.Common;

namespace Tracker.Storage;

/// <summary>Builds parameterised commands; values never become part of the statement text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        AddParameters(command, parameters);
        return command;
    }

    public static void AddParameters(DbCommand command, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = ParameterValue(value);
            command.Parameters.Add(parameter);
        }
    }

    /// <summary>What a parameter is bound to: DBNull for null; text without U+0000, which
    /// PostgreSQL text cannot hold and would refuse the whole request for (the client then
    /// retries it for ever), so both stores keep a replacement character instead.</summary>
    public static object ParameterValue(object? value) => value switch
    {
        null => DBNull.Value,
        string s when s.Contains('\0') => s.Replace('\0', '\uFFFD'),
        _ => value,
    };

    public static int Execute(DbConnection connection, DbTransaction? transaction, string text,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction? transaction, string text,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static List<T> Rows<T>(DbConnection connection, string text, Func<DbDataReader, T> map,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var command = Command(connection, null, text, parameters);
        using var reader = command.ExecuteReader();
        return ReadAll(reader, map);
    }

    /// <summary>Every row of the reader, mapped, read before anything else runs on its connection.</summary>
    public static List<T> ReadAll<T>(DbDataReader reader, Func<DbDataReader, T> map)
    {
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>Integers come back as long from SQLite and as int, long or numeric (sums) from
    /// PostgreSQL; this reads any of them.</summary>
    public static long Long(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal));

    public static double Double(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? 0 : Convert.ToDouble(reader.GetValue(ordinal));

    public static string? Text(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
