using System.Numerics;
using Skidline.Content.Procedural;

namespace Skidline.Content.Cars;

public static partial class CarBodyBuilder
{
    /// <summary>A chrome pipe along z ending at <paramref name="end"/>, its mouth dark.</summary>
    private static void Tailpipe(MeshBuilder b, Vector3 end, float radius, float length)
    {
        const int n = 8;
        Vector3 P(int k, float z) => end + new Vector3(MathF.Cos(MathF.Tau * k / n) * radius, MathF.Sin(MathF.Tau * k / n) * radius, z);
        for (int k = 0; k < n; k++)
        {
            float am = MathF.Tau * (k + 0.5f) / n;
            b.Quad(SubChrome, P(k, 0), P(k + 1, 0), P(k + 1, length), P(k, length), new Vector3(MathF.Cos(am), MathF.Sin(am), 0));
        }

        for (int k = 1; k + 1 < n; k++)
        {
            Vector3 inset = new(0, 0, 0.01f);
            b.Triangle(SubTrim, P(0, 0) + inset, P(k, 0) + inset, P(k + 1, 0) + inset, -Vector3.UnitZ);
        }
    }

    /// <summary>A plate quad standing proud of the bumper, its texture read the right way round from in front or behind.</summary>
    private static void PlateQuad(MeshBuilder b, Vector3 c, float w, float h, bool front)
    {
        float s = front ? 1 : -1;
        // Seen from in front, the viewer's right is the car's -x.
        Vector3 right = new(-s * w / 2, 0, 0), up = new(0, h / 2, 0);
        b.Quad(0, c - right - up, c + right - up, c + right + up, c - right + up, new Vector3(0, 0, s),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
    }
}
