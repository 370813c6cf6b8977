namespace Tests.Shared;

/// <summary>A test of Unix file modes; on Windows, which has none, it is skipped and says so.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes do not exist on Windows.";
    }
}
