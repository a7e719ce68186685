namespace Skidline.Bench.Rendering;

/// <summary>Order statistics of recorded frame times.</summary>
internal static class FrameTimes
{
    public static double Median(IReadOnlyList<double> ms) => Percentile(ms, 0.5);

    /// <summary>The value below which <paramref name="q"/> of the samples lie (nearest rank); 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> ms, double q)
    {
        if (ms.Count == 0)
        {
            return 0;
        }

        double[] sorted = [.. ms];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Max(IReadOnlyList<double> ms) => ms.Count == 0 ? 0 : ms.Max();
}
