/*
 * Measures the pitch and level of sampled audio with pure functions that share no state. A pitch
 * search first runs an FFT over a windowed power-of-two prefix to find the strongest bin, then
 * probes whole-hertz frequencies around that bin with the single-frequency measure, which reads
 * the full span. The RMS level is independent of both.
 */
namespace Skidline.TestSupport;

/// <summary>Plain spectral measures for checking what a synthesizer produced.</summary>
public static class ToneAnalysis
{
    /// <summary>Magnitude of one frequency over a stretch of samples (Goertzel, Hann-windowed).</summary>
    public static double Magnitude(ReadOnlySpan<float> x, double hz, int rate)
    {
        // The frequency need not fall on an FFT bin, since w is the phase step per sample for any
        // hz.
        double w = 2 * Math.PI * hz / rate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0;
        double s2 = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            double s = (x[i] * hann) + (coeff * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        // Rounding can push the squared magnitude just below zero, which would make the root NaN.
        // Dividing by n makes results comparable across lengths: with the window, a sine of
        // amplitude 1 gives about 0.25, not 1.
        return Math.Sqrt(Math.Max(0, (s1 * s1) + (s2 * s2) - (coeff * s1 * s2))) / n;
    }

    /// <summary>
    /// The strongest frequency between <paramref name="low"/> and <paramref name="high"/> Hz: the peak bin of
    /// an FFT, refined to 1 Hz with single-frequency magnitudes around it.
    /// </summary>
    public static double Dominant(ReadOnlySpan<float> x, int rate, double low = 30, double high = 1500)
    {
        // The FFT needs a power-of-two length, so 48000 samples use only the first 32768.
        int n = 1;
        while (n * 2 <= x.Length)
        {
            n *= 2;
        }

        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
        {
            re[i] = x[i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1))));
        }

        Fft(re, im);
        double binHz = rate / (double)n;
        int bestBin = -1;
        double bestMag = -1;
        // Bins above n / 2 mirror the lower ones for real input, so the search stops there.
        for (int k = (int)Math.Ceiling(low / binHz); k <= Math.Min(n / 2, (int)(high / binHz)); k++)
        {
            double m = (re[k] * re[k]) + (im[k] * im[k]);
            if (m > bestMag)
            {
                bestMag = m;
                bestBin = k;
            }
        }

        double best = bestBin * binHz;
        double bestFine = -1;
        double centre = best;
        // Starting from a floored value keeps candidates on whole hertz. At 48000 Hz and n =
        // 32768, bin 300 is 439.45 Hz, so 437 to 440 are tried.
        for (double f = Math.Floor(centre - binHz); f <= centre + binHz; f += 1)
        {
            double m = Magnitude(x, f, rate);
            if (m > bestFine)
            {
                bestFine = m;
                best = f;
            }
        }

        return best;
    }

    /// <summary>
    /// Transforms both arrays in place; their shared length must be a power of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // j counts in bit-reversed order (for n = 8: 4, 2, 6, ...), and i < j swaps each pair
        // once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang);
            double wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1;
                double ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k;
                    int b = a + (len / 2);
                    double tr = (re[b] * cr) - (im[b] * ci);
                    double ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // The new real part waits in ncr because ci still needs the old cr.
                    double ncr = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = ncr;
                }
            }
        }
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            sum += v * v;
        }

        // An empty span gives 0 rather than NaN.
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }
}
