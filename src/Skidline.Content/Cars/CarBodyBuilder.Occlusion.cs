using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

public static partial class CarBodyBuilder
{
    /// <summary>
    /// Bakes ambient occlusion into the body's vertex colour alpha (the paint shader reads it there, so
    /// shaders that tint by the vertex colour, such as a see-through ghost copy, keep their colour): the sills and the faces looking down see
    /// the ground rather than the sky, and the panels round each arch sit in the wheel's shade.
    /// </summary>
    private static void BakeOcclusion(Mesh mesh, CarDesign d, float axF, float axR, float r, float belt)
    {
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        var c = new ColorRGBA[v.Length];
        float ra = ArchRadius(r), clear = d.Spec.Clearance;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = v[i];
            float ao = Lerp(0.6f, 1f, SmoothStep(0f, 0.45f, p.Y - clear));
            ao *= 0.78f + (0.22f * ((n.Length > i ? n[i].Y : 0f) * 0.5f + 0.5f));
            if (p.Y < belt)
            {
                foreach (float ax in (float[])[axF, axR])
                {
                    float dist = new Vector2(p.Z - ax, p.Y - r).Length();
                    ao *= Lerp(0.55f, 1f, SmoothStep(ra * 0.98f, ra * 1.4f, dist));
                }
            }

            c[i] = new ColorRGBA(1f, 1f, 1f, ao);
        }

        mesh.Colors = c;
    }
}
