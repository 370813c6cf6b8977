namespace Tests.Shared;

/// <summary>A test that needs an X display. Without one (DISPLAY unset) it is skipped and says
/// so; the test script starts Xvfb and sets DISPLAY before it runs the tests.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplayReason = "No X display: DISPLAY is unset. Run under Xvfb (the test script starts one) to include the window tests.";

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = NoDisplayReason;
    }
}
