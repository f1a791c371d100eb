using System.Data.Common;
using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>One unit of write work inside a transaction. Where the runner keeps its connection
/// for good (SQLite's single writer), commands are kept per statement text so that each is
/// prepared once, not on every request.</summary>
internal sealed class DbUnit(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? commandCache,
    SqlDialect dialect, long shard = 0)
{
    private List<Action>? _afterCommit;

    public DbConnection Connection => connection;
    public DbTransaction Transaction => transaction;
    public SqlDialect Dialect => dialect;

    /// <summary>The rollup rows this connection adds to: its own (<see cref="WriterShard"/>),
    /// so that writers never wait for each other's rollup rows.</summary>
    public long Shard => shard;

    /// <summary>What the writes of this transaction add to the rollup tables; written at its end.</summary>
    public RollupDeltas Rollups { get; } = new();

    /// <summary>The step records of this transaction's uploads; inserted at its end.</summary>
    public ProgressRows Progress { get; } = new();

    /// <summary>The funnel upkeep of the stored records; done at its end, after the records.</summary>
    public FunnelRecords Funnel { get; } = new();

    /// <summary>Runs once the transaction has committed (never when it rolls back).</summary>
    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    /// <summary>The last statements of the transaction.</summary>
    internal void Finish()
    {
        Progress.Flush(this);
        Funnel.Flush(this);
        Rollups.Flush(this);
    }

    internal void Committed()
    {
        if (_afterCommit is null)
            return;
        foreach (var action in _afterCommit)
            action();
    }

    /// <summary>Rows of a query, read whole before the next statement runs.</summary>
    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Run(text, parameters, c =>
        {
            using var reader = c.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
                rows.Add(map(reader));
            return rows;
        });

    /// <summary>A statement whose result nothing reads.</summary>
    public sealed record Statement(string Text, (string Name, object? Value)[] Parameters);

    /// <summary>Runs the statements in order: in one round trip where the database takes batches
    /// of statements (PostgreSQL), else one after the other. Returns the rows each changed.</summary>
    public int[] ExecuteAll(IReadOnlyList<Statement> statements)
    {
        var changed = new int[statements.Count];
        if (statements.Count <= 1 || !connection.CanCreateBatch)
        {
            for (var i = 0; i < statements.Count; i++)
                changed[i] = Execute(statements[i].Text, statements[i].Parameters);
            return changed;
        }
        using var batch = connection.CreateBatch();
        batch.Transaction = transaction;
        foreach (var statement in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = statement.Text;
            foreach (var (name, value) in statement.Parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = Sql.ParameterValue(value);
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }
        batch.ExecuteNonQuery();
        for (var i = 0; i < statements.Count; i++)
            changed[i] = batch.BatchCommands[i].RecordsAffected;
        return changed;
    }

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
