/*
 * Nearest-rank percentiles of millisecond samples: Summary sorts the caller's own list in place,
 * the order At relies on, and an empty list gives NaN instead of throwing.
 */
namespace Tintline.ServerBench;

public static class Stats
{
    /// <summary>The value at a fraction (0.5, 0.99) of sorted samples, nearest rank.</summary>
    public static double At(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Summary(List<double> ms)
    {
        ms.Sort();
        return $"p50 {At(ms, 0.5):0.00} ms, p99 {At(ms, 0.99):0.00} ms, max {(ms.Count > 0 ? ms[^1] : double.NaN):0.00} ms";
    }
}
