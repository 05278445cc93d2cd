using Mirefen.Lua;

namespace Mirefen.Host.Services.Database;

/// <summary>
/// The result of a query: the column names in order and one row per result row. Values are integers
/// (long), floats (double), text, byte blobs (byte[], a string in Lua) or null. In Lua both arrays count
/// from 1: <c>t.columns[1]</c>, <c>t.rows[1][2]</c>, <c>#t.rows</c>.
/// </summary>
[LuaExpose]
public sealed class SqliteTable
{
    public SqliteTable(string[] columns, object?[][] rows)
    {
        this.columns = columns;
        this.rows = rows;
    }

    public string[] columns { get; }

    public object?[][] rows { get; }

    /// <summary>The value in a row (from 0) under a column name, or null when the name is not a column.</summary>
    public object? Get(int row, string column)
    {
        var index = Array.IndexOf(columns, column);
        return index < 0 ? null : rows[row][index];
    }
}
