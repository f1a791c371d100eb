/*
 * Tests SqliteStatements, which runs SQL text with named values on an open connection through
 * Execute, Rows and Scalar. Each test gets a fresh in-memory database with one table, t, whose
 * column v takes a value of any type. Results are mostly checked through Sql on the same
 * connection, so that the code under test does not vouch for itself. Several tests run one text
 * repeatedly, since a statement left in a bad state by one run would show up in the next.
 */
using Microsoft.Data.Sqlite;
using Tracker.Storage;

namespace Tracker.Tests.Storage;

/// <summary>The SQLite writer's kept statements, run through SQLite's own API: each value stored as
/// the provider would store it, a failed run leaving the statement and the transaction usable, and
/// the mistakes a caller can make refused instead of storing NULLs.</summary>
public sealed class SqliteStatementTests : IDisposable
{
    /// <summary>
    /// An in-memory database lives only as long as its connection, so everything here has to go
    /// through this one.
    /// </summary>
    private readonly SqliteConnection _connection = new("Data Source=:memory:");
    private readonly SqliteStatements _statements;

    public SqliteStatementTests()
    {
        _connection.Open();
        // In a STRICT table an ANY column stores a value as it was bound, without converting it,
        // so typeof shows the type that was really bound. The key accepts integers only.
        Sql.Execute(_connection, null, "CREATE TABLE t (k INTEGER PRIMARY KEY, v ANY) STRICT");
        _statements = new SqliteStatements(_connection);
    }

    public void Dispose()
    {
        // The statements belong to the connection and so have to be released before it is closed.
        _statements.Dispose();
        _connection.Dispose();
    }

    private const string Insert = "INSERT INTO t (k, v) VALUES (@k, @v)";

    /// <summary>
    /// The value bound, the type SQLite should report for it and the value read back. Integers of
    /// every width, booleans and enums come back as long (Friday as 5), a float as double, and a
    /// NUL character inside a text as U+FFFD.
    /// </summary>
    public static TheoryData<object?, string, object> Values => new()
    {
        { null, "null", DBNull.Value },
        { DBNull.Value, "null", DBNull.Value },
        { 42L, "integer", 42L },
        { long.MinValue, "integer", long.MinValue },
        { 7, "integer", 7L },
        { (short)-3, "integer", -3L },
        { (byte)200, "integer", 200L },
        { uint.MaxValue, "integer", (long)uint.MaxValue },
        { true, "integer", 1L },
        { false, "integer", 0L },
        { DayOfWeek.Friday, "integer", 5L },
        { 2.5, "real", 2.5 },
        { 0.5f, "real", 0.5 },
        { "", "text", "" },
        { "L001 ünï €😀", "text", "L001 ünï €😀" },
        { "a\0b", "text", "a\uFFFDb" },
        { new byte[] { 0, 1, 255 }, "blob", new byte[] { 0, 1, 255 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachValueIsStoredAsTheProviderStoresIt(object? value, string storedType, object readBack)
    {
        // The result is the number of rows changed.
        Assert.Equal(1, _statements.Execute(Insert, [("@k", 1L), ("@v", value)]));

        Assert.Equal(storedType, Sql.Scalar(_connection, null, "SELECT typeof(v) FROM t WHERE k = 1"));
        Assert.Equal(readBack, _statements.Rows("SELECT v FROM t WHERE k = @k", r => r.GetValue(0), [("@k", 1L)]).Single());
        // The provider's own reader sees the same value.
        Assert.Equal(readBack, Sql.Rows(_connection, "SELECT v FROM t WHERE k = 1", r => r.GetValue(0)).Single());
    }

    /// <summary>
    /// A type with no mapping throws, and the same key can be inserted afterwards, which shows that
    /// nothing was stored.
    /// </summary>
    [Fact]
    public void AValueOfAnUnknownTypeIsRefused()
    {
        Assert.Throws<NotSupportedException>(() => _statements.Execute(Insert, [("@k", 1L), ("@v", new DateTime(2026, 1, 1))]));
        Assert.Equal(1, _statements.Execute(Insert, [("@k", 1L), ("@v", 1L)]));
    }

    [Fact]
    public void ReadsColumnsOfEveryKindAndNulls()
    {
        _statements.Execute(Insert, [("@k", 1L), ("@v", "x")]);
        _statements.Execute(Insert, [("@k", 2L), ("@v", null)]);

        var rows = _statements.Rows("SELECT k, v, 1.5 AS f FROM t ORDER BY k",
            r => (r.GetInt64(0), Sql.Text(r, 1), r.IsDBNull(1), r.GetDouble(2), r.GetName(2), r.FieldCount), []);

        Assert.Equal([(1L, "x", false, 1.5, "f", 3), (2L, null, true, 1.5, "f", 3)], rows);
        // Scalar gives null both for a stored NULL (key 2) and for no row at all (key 9), so a
        // caller cannot tell the two apart.
        Assert.Null(_statements.Scalar("SELECT v FROM t WHERE k = @k", [("@k", 2L)]));
        Assert.Null(_statements.Scalar("SELECT v FROM t WHERE k = @k", [("@k", 9L)]));
        Assert.Equal("x", _statements.Scalar("SELECT v FROM t WHERE k = @k", [("@k", 1L)]));
    }

    [Fact]
    public void CountsTheRowsChangedAndRunsReturningToItsEnd()
    {
        // Inserts two keys, passes over those already there and returns only the ones it added.
        const string take = "INSERT INTO t (k, v) VALUES (@a, 0), (@b, 0) ON CONFLICT (k) DO NOTHING RETURNING k";

        Assert.Equal([1L, 2L], _statements.Rows(take, r => r.GetInt64(0), [("@a", 1L), ("@b", 2L)]));
        // Key 2 is already there, so only 3 is added and returned.
        Assert.Equal([3L], _statements.Rows(take, r => r.GetInt64(0), [("@a", 2L), ("@b", 3L)]));
        // Execute counts the rows added, not those returned or offered: 3 exists, 4 is new.
        Assert.Equal(1, _statements.Execute(take, [("@a", 3L), ("@b", 4L)]));
        // Returns the first row, 5, but has to run on to the end so that 6 is stored as well.
        Assert.Equal(5L, _statements.Scalar(take, [("@a", 5L), ("@b", 6L)]));
        // Every row of a RETURNING insert is stored, even when only the first is read.
        Assert.Equal(6L, Sql.Scalar(_connection, null, "SELECT COUNT(*) FROM t"));
        Assert.Equal(0, _statements.Execute("UPDATE t SET v = 1 WHERE k = @k", [("@k", 99L)]));
        // Keys 1 to 6 all match; the update above matched none and gave 0.
        Assert.Equal(6, _statements.Execute("UPDATE t SET v = 1 WHERE k > @k", [("@k", 0L)]));
    }

    /// <summary>
    /// Makes runs fail at three points, in an insert, in a RETURNING update and in the caller's row
    /// reader, and goes on in the same transaction after each.
    /// </summary>
    [Fact]
    public void AFailedRunLeavesTheStatementAndTheTransactionUsable()
    {
        using var transaction = _connection.BeginTransaction();
        _statements.Execute(Insert, [("@k", 1L), ("@v", 1L)]);

        var duplicate = Assert.Throws<SqliteException>(() => _statements.Execute(Insert, [("@k", 1L), ("@v", 2L)]));
        // 19 is SQLite's code for a constraint violation, here the duplicate key.
        Assert.Equal(19, duplicate.SqliteErrorCode);
        // A failure while reading rows (here: a STRICT column refusing the value) too.
        Assert.Throws<SqliteException>(() => _statements.Rows("UPDATE t SET k = @k RETURNING k", r => r.GetInt64(0), [("@k", "text")]));
        // A row's reading code that throws leaves the query stepped half-way: it is reset too, or its
        // next run could not bind.
        Assert.Throws<InvalidCastException>(() => _statements.Rows("SELECT NULL, k FROM t WHERE k > @k", r => r.GetString(0), [("@k", 0L)]));
        // The very text that just failed, so the same kept statement is used again, this time
        // reading the column that holds the key.
        Assert.Equal([1L], _statements.Rows("SELECT NULL, k FROM t WHERE k > @k", r => r.GetInt64(1), [("@k", 0L)]));

        Assert.Equal(1, _statements.Execute(Insert, [("@k", 2L), ("@v", 2L)]));
        transaction.Commit();
        // The first row still has its value 1, so the failures neither changed it nor rolled the
        // transaction back.
        Assert.Equal([1L, 2L], Sql.Rows(_connection, "SELECT v FROM t ORDER BY k", r => r.GetInt64(0)));
    }

    [Fact]
    public void NamesInAnotherOrderOrSetAreBoundAfresh()
    {
        _statements.Execute(Insert, [("@k", 1L), ("@v", 10L)]);
        // The same text with the names swapped: values bound by their earlier positions would
        // store key 20 with value 2.
        _statements.Execute(Insert, [("@v", 20L), ("@k", 2L)]);
        // A name the statement does not hold is ignored, as the provider does.
        _statements.Execute(Insert, [("@k", 3L), ("@unused", 0L), ("@v", 30L)]);

        Assert.Equal([(1L, 10L), (2L, 20L), (3L, 30L)], Sql.Rows(_connection, "SELECT k, v FROM t ORDER BY k", r => (r.GetInt64(0), r.GetInt64(1))));
    }

    /// <summary>
    /// SQLite itself treats an unbound parameter as NULL, so the missing name has to be caught
    /// before the statement runs; the message names it.
    /// </summary>
    [Fact]
    public void AParameterWithoutAValueIsRefusedRatherThanStoredAsNull()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => _statements.Execute(Insert, [("@k", 1L)]));

        Assert.Contains("@v", missing.Message);
        Assert.Equal(0L, Sql.Scalar(_connection, null, "SELECT COUNT(*) FROM t"));
    }

    /// <summary>
    /// Two statements in one text, a text without any, and one that SQLite cannot prepare.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO t (k, v) VALUES (1, 1); INSERT INTO t (k, v) VALUES (2, 2)", typeof(ArgumentException))]
    [InlineData("", typeof(ArgumentException))]
    [InlineData("INSERT INTO no_such_table VALUES (1)", typeof(SqliteException))]
    public void ATextThatIsNotOneValidStatementIsRefused(string text, Type error)
    {
        // IsType wants exactly this type, not a derived one, and also fails when nothing was
        // thrown.
        Assert.IsType(error, Record.Exception(() => _statements.Execute(text, [])));
        // For the text with two statements this shows that the first was not run either.
        Assert.Equal(0L, Sql.Scalar(_connection, null, "SELECT COUNT(*) FROM t"));
    }
}
