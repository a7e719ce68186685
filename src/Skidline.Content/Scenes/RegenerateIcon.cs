using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Scenes;

/// <summary>The lobby's "new room name" button picture: a white circular arrow on a clear ground.</summary>
public static class RegenerateIcon
{
    private static readonly Lazy<Texture2D> Texture = new(Draw);

    public static Texture2D Get() => Texture.Value;

    private static Texture2D Draw()
    {
        const int n = 64;
        const float outer = 24f, inner = 17f, gap = 0.9f; // the arc leaves a gap of this many radians at the top right
        var t = new Texture2D(n, n, "Regenerate Icon");
        t.Fill(ColorRGBA.Clear);
        var c = new Vector2(n / 2f, n / 2f);

        // The arrow head at the arc's open end, pointing along the turn.
        float end = -MathF.PI / 2 + gap;
        Vector2 radial = new(MathF.Cos(end), MathF.Sin(end)), along = new(-radial.Y, radial.X);
        Vector2 mid = c + (radial * ((outer + inner) / 2));
        Vector2 tip = mid - (along * 11f), b1 = mid + (radial * 11f) + (along * 2f), b2 = mid - (radial * 11f) + (along * 2f);

        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                Vector2 d = p - c;
                float r = d.Length();
                float a = MathF.Atan2(d.Y, d.X); // 0 at the right, +π/2 at the bottom (rows run down)
                float fromTop = (a + (MathF.PI / 2) + (2 * MathF.PI)) % (2 * MathF.PI);
                bool ring = r >= inner && r <= outer && fromTop >= gap;
                if (ring || InTriangle(p, tip, b1, b2))
                {
                    t.SetPixel(x, y, ColorRGBA.White);
                }
            }
        }

        t.Apply();
        return t;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
