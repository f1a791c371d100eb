using System.Data.Common;
using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>One unit of write work inside a transaction. Its statements are the writer
/// connection's kept ones (<see cref="IKeptStatements"/>), each prepared once per text, not on every
/// request.</summary>
/// <param name="guesses">The batch's statements that depend on what the database holds go by what
/// this instance last committed, unchecked until the end: they wait with every other statement whose
/// result nothing reads and go in the commit's round trip, each guess checked there (<see cref="Expect"/>).
/// A wrong guess fails the transaction, and the writer runs the batch again without guessing.</param>
internal sealed class DbUnit(DbConnection connection, DbTransaction transaction, IKeptStatements kept,
    SqlDialect dialect, long shard = 0, bool guesses = false)
{
    private List<Action>? _afterCommit;
    private readonly List<Statement> _atCommit = [];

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

    /// <summary>True while the batch goes by what this instance last committed (see the class's
    /// parameter): a statement whose outcome is assumed is given to <see cref="Expect"/> instead of run.</summary>
    public bool Guesses => guesses;

    /// <summary>Runs once the transaction has committed (never when it rolls back).</summary>
    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    /// <summary>The last statements of the transaction.</summary>
    internal void Finish()
    {
        Progress.Flush(this);
        Funnel.Flush(this);
        Rollups.Flush(this);
    }

    /// <summary>Commits: where statements wait for it, they and the COMMIT go in one round trip (a
    /// failed check skips the rest and leaves the transaction to roll back).</summary>
    internal void Commit()
    {
        if (_atCommit.Count == 0)
        {
            transaction.Commit();
            return;
        }
        _atCommit.Add(new Statement("COMMIT", []));
        ExecuteAll(_atCommit);
        _atCommit.Clear();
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
        kept.Rows(text, map, parameters);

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

    /// <summary>Statements whose results nothing reads: sent with the commit when the batch guesses,
    /// else run now (<see cref="ExecuteAll"/>).</summary>
    public void ExecuteLater(IReadOnlyList<Statement> statements)
    {
        if (guesses)
            _atCommit.AddRange(statements);
        else
            ExecuteAll(statements);
    }

    /// <summary>While the batch guesses: runs the statement, whose text answers a row per row it
    /// changed (RETURNING), with the commit, and fails the transaction there unless it changed exactly
    /// <paramref name="rows"/> rows.</summary>
    public void Expect(Statement statement, int rows)
    {
        if (!guesses)
            throw new InvalidOperationException("Only a batch that guesses checks its guesses at the commit.");
        _atCommit.Add(new Statement($"WITH changed AS ({statement.Text}) {CheckCount}", [.. statement.Parameters, ("@expected_rows", (long)rows)]));
    }

    /// <summary>Fails the statement (and so the transaction) unless "changed" has as many rows as
    /// @expected_rows: the cast of a text that is not a number is what fails, with a message that
    /// says why in the server's log.</summary>
    private const string CheckCount =
        "SELECT CAST(CASE WHEN count(*) = @expected_rows THEN '0' ELSE 'rows changed since this tracker wrote them; it writes the batch again' END AS INTEGER) FROM changed";

    public int Execute(string text, params ReadOnlySpan<(string Name, object? Value)> parameters) => kept.Execute(text, parameters);

    public object? Scalar(string text, params ReadOnlySpan<(string Name, object? Value)> parameters) => kept.Scalar(text, parameters);
}
