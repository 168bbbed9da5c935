using System.Text;

namespace QuizVault.Content.ContentBuild;

/// <summary>One record line of a source table: its line number and its non-empty cells, unescaped, by column.</summary>
public sealed record TsvRow(int Line, IReadOnlyDictionary<string, string> Cells);

/// <summary>A readable table source: the header's columns and the record lines.</summary>
public sealed class TsvTable
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public int HeaderLine { get; init; }
    public List<string> Columns { get; } = [];
    public List<TsvRow> Rows { get; } = [];
}

/// <summary>
/// Reads the source form: UTF-8, tab-separated, the first line that is not a comment names the columns, one record
/// per line, '#' starts a comment line, blank lines are skipped. In a cell "\n" is a newline, "\t" a tab and "\\"
/// a backslash; an empty cell leaves the field out.
/// </summary>
public static class Tsv
{
    public static TsvTable Read(string file, string name, string text, List<string> errors)
    {
        var lines = text.Split('\n');
        int headerLine = 0;
        var columns = new List<string>();
        var rows = new List<TsvRow>();
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].TrimEnd('\r');
            if (i == 0 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            string[] cells = line.Split('\t');
            if (headerLine == 0)
            {
                headerLine = lineNo;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                for (int j = 0; j < cells.Length; j++)
                {
                    string col = cells[j].Trim();
                    if (col.Length == 0 && j == cells.Length - 1 && columns.Count > 0) continue; // a trailing tab
                    if (col.Length == 0) errors.Add($"{file}:{lineNo}: empty column name in the header");
                    else if (!seen.Add(col)) errors.Add($"{file}:{lineNo}: column \"{col}\" appears twice");
                    columns.Add(col);
                }
                continue;
            }
            if (cells.Length > columns.Count && cells.Skip(columns.Count).Any(c => c.Length > 0))
            {
                errors.Add($"{file}:{lineNo}: {cells.Length} cells but the header names {columns.Count} columns");
                continue;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            bool ok = true;
            for (int c = 0; c < columns.Count && c < cells.Length; c++)
            {
                if (cells[c].Length == 0) continue;
                string? value = Unescape(cells[c], out string? problem);
                if (value == null)
                {
                    errors.Add($"{file}:{lineNo}: column \"{columns[c]}\": {problem}");
                    ok = false;
                    continue;
                }
                values[columns[c]] = value;
            }
            if (ok) rows.Add(new TsvRow(lineNo, values));
        }
        var table = new TsvTable { File = file, Name = name, HeaderLine = headerLine };
        table.Columns.AddRange(columns);
        table.Rows.AddRange(rows);
        if (headerLine == 0) errors.Add($"{file}:1: no header line (the first line that is not a comment names the fields)");
        return table;
    }

    /// <summary>The cell's text with its escapes resolved, or null with <paramref name="problem"/> set.</summary>
    public static string? Unescape(string cell, out string? problem)
    {
        problem = null;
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
            if (i + 1 >= cell.Length)
            {
                problem = "a cell ends with a lone backslash (write \\\\ for a backslash)";
                return null;
            }
            char next = cell[++i];
            switch (next)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case '\\': sb.Append('\\'); break;
                default:
                    problem = $"unknown escape \\{next} (only \\n, \\t and \\\\ are escapes)";
                    return null;
            }
        }
        return sb.ToString();
    }

    /// <summary>The source form of a text (the inverse of <see cref="Unescape"/>).</summary>
    public static string Escape(string text) =>
        text.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\r\n", "\\n").Replace("\n", "\\n");
}
