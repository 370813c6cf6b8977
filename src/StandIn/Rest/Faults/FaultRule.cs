using System.Globalization;

namespace StandIn.Rest.Faults;

/// <summary>One faulty path. <see cref="Times"/> limits how many requests misbehave (null: all);
/// <see cref="DelayMilliseconds"/> turns a hang into a slow answer.</summary>
public sealed record FaultRule(string Path, FaultMode Mode, int? Times = null, int DelayMilliseconds = 0)
{
    public static FaultRule FromConfiguration(IConfigurationSection section)
    {
        var path = section["Path"];
        if (string.IsNullOrWhiteSpace(path))
            throw new InvalidOperationException($"{section.Path}: a fault needs a Path.");
        if (!Enum.TryParse<FaultMode>(section["Mode"], ignoreCase: true, out var mode))
            throw new InvalidOperationException($"{section.Path}: Mode must be one of {string.Join(", ", Enum.GetNames<FaultMode>())}.");
        int? times = int.TryParse(section["Times"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : null;
        var delay = int.TryParse(section["DelayMilliseconds"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
        return new FaultRule(path, mode, times, delay);
    }

    /// <summary>The request path without its leading slash, the form rules are matched in.</summary>
    public static string Normalize(string path) => path.Trim().TrimStart('/');
}
