using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// A configuration table looked up by row key and column name. Cells that begin with "local_"
/// come back translated, except in tables whose own name begins with "local_".
/// </summary>
[LuaType]
public interface IResTable
{
    /// <summary>The column's non-empty cells in row order; the key column answers to its name too.</summary>
    [LuaCallable] List<string>? GetCol(string columnName);

    /// <summary>One cell; nothing for an unknown key or column, or for the key column.</summary>
    [LuaCallable] string? Get(string key, string columnName);

    /// <summary>The row's cells of the named columns, in the order asked.</summary>
    [LuaCallable] List<string>? GetRow(string key, string[] columnName);

    /// <summary>The row's cells of every column but the key column, in column order.</summary>
    [LuaCallable] List<string>? GetRowAll(string key);

    /// <summary>Fills both lists with the row's cells and their column names; false, lists untouched, for an unknown key.</summary>
    [LuaCallable] bool GetRowAll(string key, List<string> row, List<string> colNameOfRow);

    [LuaCallable] bool HasKey(string key);

    /// <summary>Whether the text is a cell of this table that begins with "local_".</summary>
    [LuaCallable] bool isLocalStr(string val);

    /// <summary><see cref="Get"/> as a 32-bit integer; 0 for nothing or the empty text.</summary>
    [LuaCallable] int GetInt(string key, string columnName);

    /// <summary><see cref="Get"/> as a 32-bit float; 0 for nothing or the empty text.</summary>
    [LuaCallable] float GetFloat(string key, string columnName);
}
