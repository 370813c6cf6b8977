using System.Globalization;

namespace App.Tests.Seams;

/// <summary>
/// How many walks and how long: the seeds and steps of ./test by default; a soak sets
/// SEAM_WALK_SEEDS (a list "3,17,40" or a range "1-500") and SEAM_WALK_STEPS (steps per seed);
/// SEAM_WALK_REPLAY ("seed: step step ...", as a failing walk prints it) runs exactly those steps.
/// </summary>
internal static class WalkSettings
{
    public const string SeedsVariable = "SEAM_WALK_SEEDS";
    public const string StepsVariable = "SEAM_WALK_STEPS";
    public const string ReplayVariable = "SEAM_WALK_REPLAY";

    /// <summary>The seeds ./test walks.</summary>
    public static readonly int[] DefaultSeeds = [6, 11, 17, 23, 33];

    public const int DefaultSteps = 80;

    public static int Steps =>
        int.TryParse(Environment.GetEnvironmentVariable(StepsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var steps) && steps > 0
            ? steps
            : DefaultSteps;

    public static IReadOnlyList<int> Seeds()
    {
        if (Replay() is { } replay) return [replay.Seed];
        var text = Environment.GetEnvironmentVariable(SeedsVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultSeeds;
        var seeds = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', 1);
            if (dash < 0)
            {
                seeds.Add(int.Parse(part, CultureInfo.InvariantCulture));
                continue;
            }
            var first = int.Parse(part[..dash], CultureInfo.InvariantCulture);
            var last = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            for (var seed = first; seed <= last; seed++) seeds.Add(seed);
        }
        return seeds;
    }

    /// <summary>The steps to replay for <paramref name="seed"/>, when a replay is set for it.</summary>
    public static IReadOnlyList<WalkStep>? ReplayFor(int seed) => Replay() is { } replay && replay.Seed == seed ? replay.Steps : null;

    private static (int Seed, IReadOnlyList<WalkStep> Steps)? Replay()
    {
        var text = Environment.GetEnvironmentVariable(ReplayVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) throw new FormatException(ReplayVariable + " reads \"seed: step step ...\"");
        var seed = int.Parse(text[..colon].Trim(), CultureInfo.InvariantCulture);
        var steps = text[(colon + 1)..].Split([' ', ',', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(WalkStep.Parse).ToArray();
        return (seed, steps);
    }
}
