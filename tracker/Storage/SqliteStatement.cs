using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tracker.Storage;

/// <summary>One statement of the SQLite writer, prepared once and run through SQLite's own API:
/// its parameters are found by name once and then bound by position, each value by its type
/// (no parameter objects, no lookup of names on every run). It is reset after every run, failed or
/// not, so that the transaction's commit or rollback never finds it still busy.</summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private readonly int _parameterCount;
    private readonly bool _readOnly;
    private readonly SqliteRowReader _row;
    private string[] _names = [];
    private int[] _positions = [];

    private SqliteStatement(sqlite3 db, sqlite3_stmt statement)
    {
        _db = db;
        _statement = statement;
        _parameterCount = raw.sqlite3_bind_parameter_count(statement);
        _readOnly = raw.sqlite3_stmt_readonly(statement) != 0;
        _row = new SqliteRowReader(statement);
    }

    /// <summary>Prepares the one statement of <paramref name="text"/>.</summary>
    public static SqliteStatement Prepare(sqlite3 db, string text)
    {
        var rc = raw.sqlite3_prepare_v2(db, text, out var statement, out var rest);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        if (statement is null || statement.IsInvalid || !string.IsNullOrWhiteSpace(rest))
        {
            statement?.Dispose();
            throw new ArgumentException("A kept statement holds exactly one SQL statement: " + text, nameof(text));
        }
        return new SqliteStatement(db, statement);
    }

    /// <summary>Runs the statement to its end (every row of a RETURNING read and dropped); the rows it
    /// changed, −1 for a query.</summary>
    public int Execute(ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        Bind(parameters);
        try
        {
            while (Step())
            {
            }
            return _readOnly ? -1 : raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public object? Scalar(ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        Bind(parameters);
        try
        {
            if (!Step())
                return null;
            var value = _row.GetValue(0);
            while (Step())
            {
            }
            return value is DBNull ? null : value;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public List<T> Rows<T>(Func<System.Data.Common.DbDataReader, T> map, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        Bind(parameters);
        try
        {
            var rows = new List<T>();
            while (Step())
                rows.Add(map(_row));
            return rows;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    private bool Step()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
            return true;
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    private void Bind(ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!SameNames(parameters))
            FindPositions(parameters);
        for (var i = 0; i < parameters.Length; i++)
            if (_positions[i] != 0)
                Check(BindValue(_positions[i], parameters[i].Value));
    }

    // The callers pass the same names in the same order on every run (mostly the same string
    // objects), so the positions found the first time hold.
    private bool SameNames(ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (parameters.Length != _names.Length)
            return false;
        for (var i = 0; i < parameters.Length; i++)
            if (!ReferenceEquals(parameters[i].Name, _names[i]) && parameters[i].Name != _names[i])
                return false;
        return true;
    }

    /// <summary>The position of each name (0: not in the statement, ignored); every parameter of the
    /// statement must get a value, as an unbound one would silently be NULL.</summary>
    private void FindPositions(ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var names = new string[parameters.Length];
        var positions = new int[parameters.Length];
        var bound = new bool[_parameterCount + 1];
        for (var i = 0; i < parameters.Length; i++)
        {
            names[i] = parameters[i].Name;
            positions[i] = raw.sqlite3_bind_parameter_index(_statement, names[i]);
            bound[positions[i]] = true;
        }
        for (var position = 1; position <= _parameterCount; position++)
            if (!bound[position])
                throw new InvalidOperationException(
                    $"Must add values for the following parameters: {raw.sqlite3_bind_parameter_name(_statement, position).utf8_to_string()}");
        (_names, _positions) = (names, positions);
    }

    // The same storage classes as the provider's own binding: integers (and bools as 0 or 1) as
    // INTEGER, floating point as REAL, text as TEXT, bytes as BLOB.
    private int BindValue(int position, object? value) => value switch
    {
        null or DBNull => raw.sqlite3_bind_null(_statement, position),
        long l => raw.sqlite3_bind_int64(_statement, position, l),
        int i => raw.sqlite3_bind_int64(_statement, position, i),
        bool b => raw.sqlite3_bind_int64(_statement, position, b ? 1 : 0),
        string s => raw.sqlite3_bind_text16(_statement, position, ((string)Sql.ParameterValue(s)).AsSpan()),
        double d => raw.sqlite3_bind_double(_statement, position, d),
        float f => raw.sqlite3_bind_double(_statement, position, f),
        short or byte or sbyte or ushort or uint or Enum => raw.sqlite3_bind_int64(_statement, position, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        byte[] bytes => raw.sqlite3_bind_blob(_statement, position, bytes),
        _ => throw new NotSupportedException($"A kept statement binds no {value.GetType().Name}."),
    };

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, _db);
    }

    public void Dispose() => _statement.Dispose();
}
