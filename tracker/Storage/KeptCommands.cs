/*
 * Keeps one command per exact SQL text for the life of a writer connection. Execute, Scalar and
 * Rows all obtain theirs from For, which creates it on first use and afterwards only binds new
 * values. The caller sets Transaction before running statements of a new batch.
 */
using System.Data.Common;

namespace Tracker.Storage;

/// <summary>Kept statements as the provider's commands, one per text, their parameters given new
/// values on each run (PostgreSQL's writer, where the provider prepares them on the server).</summary>
internal sealed class KeptCommands(DbConnection connection) : IKeptStatements
{
    private readonly Dictionary<string, DbCommand> _commands = new();

    public DbTransaction? Transaction { private get; set; }

    public int Execute(string text, ReadOnlySpan<(string Name, object? Value)> parameters) => For(text, parameters).ExecuteNonQuery();

    /// <summary>
    /// No row gives null and a NULL column gives DBNull; both come back as null.
    /// </summary>
    public object? Scalar(string text, ReadOnlySpan<(string Name, object? Value)> parameters) =>
        For(text, parameters).ExecuteScalar() is var v && v is not DBNull ? v : null;

    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var reader = For(text, parameters).ExecuteReader();
        return Sql.ReadAll(reader, map);
    }

    private DbCommand For(string text, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!_commands.TryGetValue(text, out var command))
            _commands[text] = command = Sql.Command(connection, Transaction, text, parameters);
        else
            Bind(command, parameters);
        // A kept command still holds the transaction of its last run, so the current one is set
        // every time.
        command.Transaction = Transaction;
        return command;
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

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        _commands.Clear();
    }
}
