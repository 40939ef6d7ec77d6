using System.Globalization;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// One configuration table kept by column: a list of cells per column name, the key column
/// apart, and a map from row key to row index.
/// </summary>
[LuaType]
public class TableRec : IResTable
{
    public const string localizeTblPrefix = "local_";
    public const string localizeKeyPrefix = "local_";

    private string? tblName;
    private bool isLocalizeTbl;
    // Insertion order is the column order of the file, which GetRowAll keeps.
    private readonly OrderedDictionary<string, List<string>> col = new(StringComparer.Ordinal);
    private string? indexColName;
    private List<string> indexCol = [];
    private readonly Dictionary<string, int> fastRow = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> isLocal = new(StringComparer.Ordinal);

    public TableRec(string tblName)
    {
        this.tblName = tblName;
        isLocalizeTbl = tblName != null && tblName.StartsWith(localizeTblPrefix, StringComparison.Ordinal);
    }

    [LuaCallable] public string? TblName => tblName;

    [LuaCallable] public bool IsLocalizeTbl => isLocalizeTbl;

    /// <summary>Stores the cells under the column name, replacing a column of that name.</summary>
    [LuaCallable]
    public void AssignCol(string colName, List<string> cells)
    {
        ArgumentNullException.ThrowIfNull(colName);
        cells ??= [];
        col[colName] = cells;
        foreach (var cell in cells)
        {
            if (cell != null && !isLocal.ContainsKey(cell))
                isLocal[cell] = cell.StartsWith(localizeKeyPrefix, StringComparison.Ordinal);
        }
    }

    /// <summary>For scripts, which pass their cells as a Lua list.</summary>
    [LuaCallable]
    public void AssignCol(string colName, string[] cells) => AssignCol(colName, new List<string>(cells ?? []));

    /// <summary>
    /// Makes the column the key column. A key that occurs twice empties the key map, so that no
    /// row of the table can be found by key.
    /// </summary>
    [LuaCallable]
    public void SetIndexCol(string colName)
    {
        ArgumentNullException.ThrowIfNull(colName);
        if (indexColName != null) Log.Error("assert failed.");
        var cells = col.TryGetValue(colName, out var found) ? found : [];
        fastRow.Clear();
        for (int i = 0; i < cells.Count; i++)
        {
            var key = cells[i] ?? "";
            if (fastRow.TryGetValue(key, out int first))
            {
                fastRow.Clear();
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "table {0}: the key \"{1}\" stands in rows {2} and {3} of the key column {4}; no row of the table can be found by key",
                    tblName, key, first, i, colName));
                break;
            }
            fastRow[key] = i;
        }
        indexColName = colName;
        indexCol = cells;
        col.Remove(colName);
    }

    /// <summary>Empties every map and the key column and forgets the key column's name.</summary>
    [LuaCallable]
    public void Clear()
    {
        col.Clear();
        fastRow.Clear();
        isLocal.Clear();
        indexCol = [];
        indexColName = null;
    }

    [LuaCallable]
    public List<string>? GetCol(string columnName)
    {
        if (columnName == null) return null;
        List<string>? cells = columnName == indexColName ? indexCol : col.GetValueOrDefault(columnName);
        if (cells == null) return null;
        var result = new List<string>(cells.Count);
        foreach (var cell in cells)
            if (!string.IsNullOrEmpty(cell)) result.Add(Translate(cell) ?? "");
        return result;
    }

    [LuaCallable]
    public string? Get(string key, string columnName)
    {
        if (!TryRow(key, out int row) || columnName == null || !col.TryGetValue(columnName, out var cells)) return null;
        return Cell(cells, row);
    }

    [LuaCallable]
    public List<string>? GetRow(string key, string[] columnName)
    {
        if (!TryRow(key, out int row)) return null;
        var result = new List<string>(columnName?.Length ?? 0);
        foreach (var name in columnName ?? [])
        {
            if (name != null && col.TryGetValue(name, out var cells))
            {
                result.Add(Cell(cells, row) ?? "");
                continue;
            }
            result.Add("");
            Log.Error("columnName " + name + " is not existed.");
        }
        return result;
    }

    [LuaCallable]
    public List<string>? GetRowAll(string key)
    {
        if (!TryRow(key, out int row)) return null;
        var result = new List<string>(col.Count);
        foreach (var (name, cells) in col)
            if (name != key) result.Add(Cell(cells, row) ?? "");
        return result;
    }

    [LuaCallable]
    public bool GetRowAll(string key, List<string> row, List<string> colNameOfRow)
    {
        if (!TryRow(key, out int index)) return false;
        row?.Clear();
        colNameOfRow?.Clear();
        foreach (var (name, cells) in col)
        {
            if (name == key) continue;
            row?.Add(Cell(cells, index) ?? "");
            colNameOfRow?.Add(name);
        }
        return true;
    }

    [LuaCallable]
    public bool HasKey(string key)
    {
        if (key == null)
        {
            Log.Error("key is null.");
            return false;
        }
        return fastRow.ContainsKey(key);
    }

    [LuaCallable]
    public bool isLocalStr(string val) => val != null && isLocal.TryGetValue(val, out var local) && local;

    /// <remarks>A cell that is not an integer raises a format error to the caller.</remarks>
    [LuaCallable]
    public int GetInt(string key, string columnName)
    {
        var text = Get(key, columnName);
        return string.IsNullOrEmpty(text) ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <remarks>A cell that is not a number raises a format error to the caller.</remarks>
    [LuaCallable]
    public float GetFloat(string key, string columnName)
    {
        var text = Get(key, columnName);
        return string.IsNullOrEmpty(text) ? 0f : float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private bool TryRow(string key, out int row)
    {
        row = -1;
        return key != null && fastRow.TryGetValue(key, out row);
    }

    // A damaged file may hold a column shorter than the key column: its missing cells are nothing.
    private string? Cell(List<string> cells, int row) => row < cells.Count && cells[row] is { } cell ? Translate(cell) : null;

    private string? Translate(string cell)
    {
        if (isLocalizeTbl || !isLocal.TryGetValue(cell, out var local) || !local) return cell;
        return LocalizationHelper.instance.getStr(cell);
    }
}
