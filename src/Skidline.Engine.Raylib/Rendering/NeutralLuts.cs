using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// Knows which colour tables leave every colour as it is, so a camera graded through one skips the
/// grading pass (a full-screen pass for nothing on the software renderer); re-checked when a table changes.
/// </summary>
internal sealed class NeutralLuts
{
    // One step of 8-bit rounding either way still counts as unchanged.
    private const int Tolerance = 1;

    private readonly Dictionary<Texture2D, (int Version, bool Neutral)> _known = new(ReferenceEqualityComparer.Instance);

    public bool IsNeutral(Texture2D lut)
    {
        if (_known.TryGetValue(lut, out (int Version, bool Neutral) k) && k.Version == lut.Version)
        {
            return k.Neutral;
        }

        bool neutral = Check(lut);
        _known[lut] = (lut.Version, neutral);
        return neutral;
    }

    /// <summary>Forgets tables that are gone.</summary>
    public void Sweep()
    {
        foreach (Texture2D t in _known.Keys)
        {
            if (t.IsDestroyed)
            {
                _known.Remove(t);
            }
        }
    }

    private static bool Check(Texture2D lut)
    {
        int n = lut.Height;
        if (n < 2 || lut.Width != n * n)
        {
            return false;
        }

        byte[] px = lut.Pixels;
        for (int g = 0; g < n; g++)
        {
            for (int b = 0; b < n; b++)
            {
                for (int r = 0; r < n; r++)
                {
                    int i = ((g * lut.Width) + (b * n) + r) * 4;
                    if (!Near(px[i], r, n) || !Near(px[i + 1], g, n) || !Near(px[i + 2], b, n))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static bool Near(byte value, int step, int n) => Math.Abs(value - (int)MathF.Round(step * 255f / (n - 1))) <= Tolerance;
}
