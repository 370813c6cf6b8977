/*
 * Computes percentiles by sorting the samples and interpolating linearly between the two nearest
 * ranks.
 */
namespace BenchShared;

/// <summary>Order statistics of a set of samples.</summary>
public static class Stats
{
    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        // No samples give NaN, not an exception.
        if (sorted.Length == 0) return double.NaN;
        // For 10, 20, 30, 40 and fraction 0.5 the position is 1.5, giving 20 + 10 * 0.5 = 25.
        var position = fraction * (sorted.Length - 1);
        var lower = (int)Math.Floor(position);
        var upper = (int)Math.Ceiling(position);
        return sorted[lower] + (sorted[upper] - sorted[lower]) * (position - lower);
    }
}
