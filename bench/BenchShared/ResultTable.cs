/*
 * Collects rows and notes under fixed column headings and lays out the same data in two ways:
 * Print aligns it as plain text, WriteMarkdown writes it to a file. Add and Note only append, so
 * they have to come before the output call that should show them. Pad fills short rows for both
 * layouts, while ArtifactsPath uses no table state and only works out where a result file goes.
 */
using System.Text;

namespace BenchShared;

/// <summary>Figures beside what they are compared with: printed as a text table and written as Markdown.</summary>
public sealed class ResultTable(string title, params string[] columns)
{
    private readonly List<string[]> rows = [];
    private readonly List<string> notes = [];

    /// <summary>
    /// A row may have fewer cells than there are columns but not more, since Line looks up a width
    /// for each cell.
    /// </summary>
    public void Add(params string[] cells) => rows.Add(cells);

    public void Note(string text) => notes.Add(text);

    public void Print(TextWriter output)
    {
        // A column is as wide as its heading or its longest cell. DefaultIfEmpty keeps Max from
        // throwing when there are no rows.
        var widths = columns.Select((c, i) => Math.Max(c.Length, rows.Select(r => i < r.Length ? r[i].Length : 0).DefaultIfEmpty(0).Max())).ToArray();
        output.WriteLine(title);
        output.WriteLine(Line(columns, widths));
        output.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var row in rows) output.WriteLine(Line(row, widths));
        foreach (var note in notes) output.WriteLine("  " + note);
    }

    public void WriteMarkdown(string path)
    {
        var text = new StringBuilder();
        text.AppendLine("# " + title).AppendLine();
        text.AppendLine("| " + string.Join(" | ", columns) + " |");
        text.AppendLine("|" + string.Concat(columns.Select(_ => "---|")));
        // An unescaped pipe inside a cell would start a new column in Markdown.
        foreach (var row in rows) text.AppendLine("| " + string.Join(" | ", Pad(row).Select(c => c.Replace("|", "\\|", StringComparison.Ordinal))) + " |");
        if (notes.Count > 0) text.AppendLine();
        foreach (var note in notes) text.AppendLine("- " + note);
        // GetFullPath comes first so that a bare file name also yields a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, text.ToString());
    }

    private string[] Pad(string[] row) => [.. row, .. Enumerable.Repeat("", Math.Max(0, columns.Length - row.Length))];

    private string Line(string[] cells, int[] widths) =>
        string.Join("  ", Pad(cells).Select((c, i) => c.PadRight(widths[i]))).TrimEnd();

    /// <summary>The artifacts folder of the repository the bench runs in (found upwards from the
    /// working folder, by Shell.slnx), or the working folder's own.</summary>
    public static string ArtifactsPath(string relative)
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return Path.Combine(dir.FullName, "artifacts", relative);
        return Path.Combine(Environment.CurrentDirectory, "artifacts", relative);
    }
}
