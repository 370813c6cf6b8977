namespace Engine.Hosting;

/// <summary>
/// What one drawn frame of the window cost, in milliseconds: the frame's update, the Skia drawing,
/// the texture upload, and the present (with vsync on, this includes the wait for the refresh).
/// <see cref="IntervalMs"/> is the time since the previous drawn frame started.
/// </summary>
public readonly record struct FrameTiming(double UpdateMs, double DrawMs, double UploadMs, double PresentMs, double IntervalMs)
{
    /// <summary>Work done on the main thread, without the present.</summary>
    public double WorkMs => UpdateMs + DrawMs + UploadMs;
}
