using System.Text;

namespace App.Tests.Seams;

/// <summary>What one walk did and what it found, with the list that replays it.</summary>
internal sealed class WalkReport(int seed)
{
    private const int ShownViolations = 40;

    public int Seed { get; } = seed;

    public List<WalkStep> Steps { get; } = [];

    public List<Violation> Violations { get; } = [];

    /// <summary>What the walk saw and did not judge (a login the backend refused, a question asked).</summary>
    public List<string> Notes { get; } = [];

    /// <summary>Set when the walk could not go on (the shell stuck even after a restart).</summary>
    public string? Aborted { get; set; }

    public bool Passed => Violations.Count == 0 && Aborted is null;

    public void Note(string text) => Notes.Add("step " + Steps.Count + " (" + Last + "): " + text);

    public void Violate(string invariant, string text) => Violations.Add(new Violation(Steps.Count, Last, invariant, text));

    /// <summary>A state that stays wrong from step to step (a stored consent, a push registration,
    /// an ungranted charge) counts once, when it goes wrong or goes wrong differently; null: it
    /// is right again.</summary>
    public void Standing(string key, string invariant, string? problem)
    {
        if (problem is null)
        {
            standing.Remove(key);
            return;
        }
        if (standing.TryGetValue(key, out var known) && known == problem) return;
        standing[key] = problem;
        Violate(invariant, problem);
    }

    private readonly Dictionary<string, string> standing = new(StringComparer.Ordinal);

    private string Last => Steps.Count == 0 ? "-" : Steps[^1].ToString();

    /// <summary>The environment setting that runs the first <paramref name="count"/> steps again.</summary>
    public string Replay(int count) =>
        WalkSettings.ReplayVariable + "=\"" + Seed + ": " + string.Join(' ', Steps.Take(count)) + "\"";

    public string Summary() =>
        "seed " + Seed + ": " + Steps.Count + " steps, " + Violations.Count + " violation(s)"
        + (Aborted is null ? "" : ", aborted: " + Aborted)
        + " [" + string.Join(", ", Steps.GroupBy(s => s.Name).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " " + g.Count())) + "]";

    public string Describe()
    {
        var text = new StringBuilder();
        text.AppendLine(Summary());
        foreach (var group in Violations.GroupBy(v => v.Invariant))
            text.AppendLine("  " + group.Key + ": " + group.Count() + ", first at step " + group.First().Step + " (" + group.First().What + ")");
        foreach (var violation in Violations.Take(ShownViolations)) text.AppendLine("  " + violation);
        if (Violations.Count > ShownViolations) text.AppendLine("  ... and " + (Violations.Count - ShownViolations) + " more");
        if (Aborted is not null) text.AppendLine("  aborted: " + Aborted);
        var first = Violations.Count > 0 ? Violations.Min(v => v.Step) : Steps.Count;
        text.AppendLine("Replay up to the first violation: " + Replay(first));
        text.AppendLine("Replay of the whole walk:         " + Replay(Steps.Count));
        text.AppendLine("Steps: " + string.Join(' ', Steps.Select((s, i) => (i + 1) + "." + s)));
        foreach (var note in Notes.TakeLast(40)) text.AppendLine("  note " + note);
        return text.ToString();
    }

    internal sealed record Violation(int Step, string What, string Invariant, string Text)
    {
        public override string ToString() => "step " + Step + " (" + What + ") " + Invariant + ": " + Text;
    }
}
