namespace Engine.Text;

/// <summary>Marked-up text taken apart: styled runs, and the id of every link in order of appearance.</summary>
public sealed class RichTextDocument
{
    internal RichTextDocument(IReadOnlyList<RichTextRun> runs, IReadOnlyList<string> linkIds)
    {
        Runs = runs;
        LinkIds = linkIds;
        PlainText = string.Concat(runs.Select(r => r.Text));
    }

    public IReadOnlyList<RichTextRun> Runs { get; }

    /// <summary>One entry per link element; two links to the same address are two entries.</summary>
    public IReadOnlyList<string> LinkIds { get; }

    /// <summary>The text without its tags.</summary>
    public string PlainText { get; }
}
