using System.Reflection;

namespace App.Settings;

/// <summary>Which backend pair this build talks to. Fixed at build time (MSBuild property
/// ShellEnvironment: QA, UAT or Live); there is no switch at run time.</summary>
public enum ShellEnvironment
{
    QA,
    UAT,
    Live,
}

public static class BuildEnvironment
{
    private static readonly Lazy<ShellEnvironment> current = new(Read);

    public static ShellEnvironment Current => current.Value;

    private static ShellEnvironment Read()
    {
        var value = typeof(BuildEnvironment).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ShellEnvironment")?.Value;
        return Enum.TryParse<ShellEnvironment>(value, ignoreCase: true, out var parsed) ? parsed : ShellEnvironment.UAT;
    }
}
