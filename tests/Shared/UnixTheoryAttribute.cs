namespace Tests.Shared;

/// <summary>A table of cases about Unix file modes; skipped on Windows, which has none.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes do not exist on Windows.";
    }
}
