namespace Engine.UI;

/// <summary>
/// A value moving from one number to another over a span of real time, sampled from the host
/// clock. The owner samples it in its update and asks for a redraw only while it runs.
/// </summary>
public sealed class Tween
{
    private double startMs = double.NaN;

    public Tween(float from, float to, double durationMs, Func<float, float>? easing = null)
    {
        From = from;
        To = to;
        DurationMs = Math.Max(0, durationMs);
        Ease = easing ?? Easing.OutCubic;
        Value = from;
    }

    public float From { get; }

    public float To { get; }

    public double DurationMs { get; }

    public Func<float, float> Ease { get; }

    /// <summary>The value at the last <see cref="Sample"/>.</summary>
    public float Value { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>The value at <paramref name="nowMs"/>; the first sample marks the start.</summary>
    public float Sample(double nowMs)
    {
        if (IsFinished) return Value;
        if (double.IsNaN(startMs)) startMs = nowMs;
        var progress = DurationMs <= 0 ? 1 : Math.Clamp((nowMs - startMs) / DurationMs, 0, 1);
        Value = From + (To - From) * Ease((float)progress);
        if (progress >= 1)
        {
            Value = To;
            IsFinished = true;
        }
        return Value;
    }
}
