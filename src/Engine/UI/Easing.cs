namespace Engine.UI;

/// <summary>Curves that map linear progress (0..1) to eased progress.</summary>
public static class Easing
{
    public static readonly Func<float, float> Linear = t => t;

    public static readonly Func<float, float> OutCubic = t => 1 - MathF.Pow(1 - t, 3);

    public static readonly Func<float, float> InOutCubic = t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
}
