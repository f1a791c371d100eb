using System.Data.Common;

namespace Tracker.Storage;

/// <summary>One unit of write work inside a transaction. Where the runner keeps its connection
/// for good (SQLite's single writer), commands are kept per statement text so that each is
/// prepared once, not on every request.</summary>
internal sealed class DbUnit(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? commandCache)
{
    public DbConnection Connection => connection;
    public DbTransaction Transaction => transaction;

    public int Execute(string text, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Run(text, parameters, c => c.ExecuteNonQuery());

    public object? Scalar(string text, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Run(text, parameters, c => c.ExecuteScalar() is var v && v is not DBNull ? v : null);

    private TResult Run<TResult>(string text, ReadOnlySpan<(string Name, object? Value)> parameters, Func<DbCommand, TResult> run)
    {
        if (commandCache is null)
        {
            using var command = Sql.Command(connection, transaction, text, parameters);
            return run(command);
        }
        if (!commandCache.TryGetValue(text, out var cached))
            commandCache[text] = cached = Sql.Command(connection, transaction, text, parameters);
        else
            Bind(cached, parameters);
        cached.Transaction = transaction;
        return run(cached);
    }

    private static void Bind(DbCommand command, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var existing = command.Parameters;
        if (existing.Count == parameters.Length)
        {
            for (var i = 0; i < parameters.Length; i++)
                if (existing[i].ParameterName == parameters[i].Name)
                    existing[i].Value = Sql.ParameterValue(parameters[i].Value);
                else
                    goto Rebuild;
            return;
        }
    Rebuild:
        existing.Clear();
        Sql.AddParameters(command, parameters);
    }
}
