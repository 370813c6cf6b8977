namespace Tests.Shared;

/// <summary>A table of cases that needs an X display; skipped without one, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = WindowFactAttribute.NoDisplayReason;
    }
}
