/*
 * Reads the columns of the row a prepared SQLite statement stands on, straight from SQLite's own
 * API. SqliteStatement makes one reader per statement and reuses it for every run: it binds,
 * steps, then hands the reader to a mapping function or takes column 0 from it. Nothing is cached
 * here, so each answer holds only until the next step or reset, and a mapping function must copy
 * out what it keeps.
 */
using System.Collections;
using System.Data.Common;
using System.Globalization;
using SQLitePCL;

namespace Tracker.Storage;

/// <summary>The current row of a <see cref="SqliteStatement"/>, for the same row-reading code as the
/// provider's readers. The statement steps itself, so this reader only reads columns.</summary>
internal sealed class SqliteRowReader(sqlite3_stmt statement) : DbDataReader
{
    public override int FieldCount => raw.sqlite3_column_count(statement);

    public override bool IsDBNull(int ordinal) => raw.sqlite3_column_type(statement, ordinal) == raw.SQLITE_NULL;

    /// <summary>
    /// SQLite converts instead of failing: a NULL column reads as 0 here and in the getters built
    /// on this one, so callers that must tell them apart ask IsDBNull first, as Sql.Long does.
    /// </summary>
    public override long GetInt64(int ordinal) => raw.sqlite3_column_int64(statement, ordinal);

    /// <summary>
    /// Checked, so a stored 3000000000 throws OverflowException rather than wrapping to a negative
    /// number.
    /// </summary>
    public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

    public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));

    public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));

    public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;

    public override double GetDouble(int ordinal) => raw.sqlite3_column_double(statement, ordinal);

    public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);

    public override decimal GetDecimal(int ordinal) => Convert.ToDecimal(GetValue(ordinal), CultureInfo.InvariantCulture);

    /// <summary>
    /// NULL has no text to decode, so it is refused before the column is read.
    /// </summary>
    public override string GetString(int ordinal) => IsDBNull(ordinal)
        ? throw new InvalidCastException($"Column {ordinal} is NULL.")
        : raw.sqlite3_column_text(statement, ordinal).utf8_to_string();

    /// <summary>
    /// Chosen by the type of this row's value, not the column's declared type. The blob is copied
    /// because SQLite's memory for it lasts only until the next step, and SqliteStatement.Scalar
    /// steps on after taking its value.
    /// </summary>
    public override object GetValue(int ordinal) => raw.sqlite3_column_type(statement, ordinal) switch
    {
        raw.SQLITE_INTEGER => GetInt64(ordinal),
        raw.SQLITE_FLOAT => GetDouble(ordinal),
        raw.SQLITE_TEXT => GetString(ordinal),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, ordinal).ToArray(),
        _ => DBNull.Value,
    };

    public override int GetValues(object[] values)
    {
        var count = Math.Min(values.Length, FieldCount);
        for (var i = 0; i < count; i++)
            values[i] = GetValue(i);
        return count;
    }

    /// <summary>
    /// Follows the current row's value, so one column can give long on one row and object (NULL) on
    /// the next.
    /// </summary>
    public override Type GetFieldType(int ordinal) => raw.sqlite3_column_type(statement, ordinal) switch
    {
        raw.SQLITE_INTEGER => typeof(long),
        raw.SQLITE_FLOAT => typeof(double),
        raw.SQLITE_TEXT => typeof(string),
        raw.SQLITE_BLOB => typeof(byte[]),
        _ => typeof(object),
    };

    public override string GetDataTypeName(int ordinal) => GetFieldType(ordinal).Name;

    public override string GetName(int ordinal) => raw.sqlite3_column_name(statement, ordinal).utf8_to_string();

    /// <summary>
    /// Ignores case, and the first of several columns with the same name wins.
    /// </summary>
    public override int GetOrdinal(string name)
    {
        for (var i = 0; i < FieldCount; i++)
            if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase))
                return i;
        throw new IndexOutOfRangeException(name);
    }

    public override object this[int ordinal] => GetValue(ordinal);

    public override object this[string name] => GetValue(GetOrdinal(name));

    public override char GetChar(int ordinal) => GetString(ordinal)[0];

    public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) =>
        throw new NotSupportedException();

    public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) =>
        throw new NotSupportedException();

    public override DateTime GetDateTime(int ordinal) => throw new NotSupportedException();

    public override Guid GetGuid(int ordinal) => throw new NotSupportedException();

    /// <summary>
    /// Moving on is SqliteStatement's work; a mapping function sees one row per call, so
    /// Sql.ReadAll cannot be used on this reader.
    /// </summary>
    public override bool Read() => throw new NotSupportedException("The statement steps itself.");

    public override bool NextResult() => throw new NotSupportedException("The statement steps itself.");

    public override IEnumerator GetEnumerator() => throw new NotSupportedException("The statement steps itself.");

    public override int Depth => 0;

    public override bool HasRows => true;

    public override bool IsClosed => false;

    public override int RecordsAffected => -1;
}
