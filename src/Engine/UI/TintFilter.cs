using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// The multiplying colour filter of a widget's tint, made once per colour and kept until the tint
/// changes or the widget goes, instead of a native filter per draw left for the finaliser.
/// </summary>
internal sealed class TintFilter
{
    [ThreadStatic]
    private static int made;

    private SKColorFilter? filter;
    private SKColor color;

    /// <summary>How many filters this thread has made (tests watch the churn).</summary>
    internal static int Made => made;

    /// <summary>The filter in use, if any.</summary>
    internal SKColorFilter? Current => filter;

    public SKColorFilter For(SKColor tint)
    {
        if (filter is not null && color == tint) return filter;
        filter?.Dispose();
        filter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
        color = tint;
        made++;
        return filter;
    }

    /// <summary>Disposes the filter; the next tint makes a new one.</summary>
    public void Release()
    {
        filter?.Dispose();
        filter = null;
    }
}
