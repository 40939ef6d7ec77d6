using System.Globalization;
using System.Text;

namespace Client.Library.Res;

/// <summary>
/// The readable form of a table: UTF-8 text, one line per row, cells separated by tabs, the first
/// line holding the column names and the first column the row keys. In a cell "\t", "\n", "\r"
/// and "\\" stand for a tab, a line break, a carriage return and a backslash. Empty lines are
/// skipped; a row shorter than the header gets empty cells.
/// </summary>
public static class TableText
{
    public const string Extension = ".tsv";

    /// <summary>The table of one text; a <see cref="FormatException"/> names the line at fault.</summary>
    public static ResFile Parse(string text, string source = "table")
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        ResFile? file = null;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (file == null)
            {
                file = Header(cells, source, n + 1);
                continue;
            }
            if (cells.Length > file.items.Count)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "{0}, line {1}: {2} cells under {3} columns", source, n + 1, cells.Length, file.items.Count));
            for (int c = 0; c < file.items.Count; c++)
                file.items[c].value.Add(c < cells.Length ? Unescape(cells[c], source, n + 1) : "");
        }
        return file ?? throw new FormatException(source + ": no header line with the column names");
    }

    private static ResFile Header(string[] names, string source, int line)
    {
        var file = new ResFile();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in names)
        {
            var name = Unescape(raw, source, line);
            if (name.Length == 0)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0}, line {1}: a column without a name", source, line));
            if (!seen.Add(name))
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0}, line {1}: the column \"{2}\" stands twice", source, line, name));
            file.items.Add(new ResItem { key = name });
        }
        return file;
    }

    /// <summary>The table file of named texts, in the order given.</summary>
    public static ResRoot Build(IEnumerable<(string Name, string Text)> tables)
    {
        var root = new ResRoot();
        foreach (var (name, text) in tables)
        {
            if (root.fileNames.Contains(name)) throw new FormatException("the table \"" + name + "\" stands twice");
            root.fileNames.Add(name);
            root.files.Add(Parse(text, name));
        }
        return root;
    }

    /// <summary>The text form of a table, which <see cref="Parse"/> reads back unchanged.</summary>
    public static string Write(ResFile file)
    {
        var sb = new StringBuilder();
        sb.AppendJoin('\t', file.items.Select(i => Escape(i.key))).Append('\n');
        int rows = file.items.Count == 0 ? 0 : file.items.Max(i => i.value.Count);
        for (int r = 0; r < rows; r++)
        {
            sb.AppendJoin('\t', file.items.Select(i => Escape(r < i.value.Count ? i.value[r] : ""))).Append('\n');
        }
        return sb.ToString();
    }

    private static string Escape(string cell) =>
        cell.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    private static string Unescape(string cell, string source, int line)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            char next = i + 1 < cell.Length ? cell[++i] : '\0';
            sb.Append(next switch
            {
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                '\\' => '\\',
                _ => throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "{0}, line {1}: unknown escape \"\\{2}\" (use \\t, \\n, \\r or \\\\)", source, line, next == '\0' ? "" : next.ToString())),
            });
        }
        return sb.ToString();
    }
}
