/*
 * Counts what each car template would cost to draw at three distances, without rendering anything.
 * Every template is instantiated in a throwaway runtime, each active renderer is asked for its
 * mesh at the camera position, and the totals become one line per distance.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Bench.Content;

/// <summary>What one car costs to draw, near, a few lengths away and far: draw calls (one per submesh drawn) and triangles, over all sixty.</summary>
public static class CarDrawStats
{
    public static void Report(TextWriter o)
    {
        using var rt = new GameRuntime();
        foreach (float distance in (float[])[8f, 30f, 80f])
        {
            int minDraws = int.MaxValue, maxDraws = 0, minTris = int.MaxValue, maxTris = 0;
            long sumDraws = 0;
            for (int i = 0; i < CarFactory.Templates.Count; i++)
            {
                SceneObject car = rt.Instantiate(CarFactory.Templates[i], Vector3.Zero, Quaternion.Identity);
                // The direction is about 1.204 long, so dividing by 1.2 puts the camera roughly at
                // the wanted distance: 8 gives (4, 2, 6.67), about 8.03 from the car at the
                // origin.
                Vector3 camera = new Vector3(0.6f, 0.3f, 1f) * (distance / 1.2f);
                int draws = 0, tris = 0;
                foreach (MeshRenderer r in car.GetComponentsInChildren<MeshRenderer>())
                {
                    // A renderer that returns no mesh for this camera adds nothing.
                    if (r.IsActiveAndEnabled && r.MeshFor(camera, 1f) is { } mesh)
                    {
                        for (int s = 0; s < mesh.SubMeshCount; s++)
                        {
                            // Three indices make a triangle, and an empty submesh counts as no
                            // draw.
                            int n = mesh.GetTriangles(s).Length / 3;
                            draws += n > 0 ? 1 : 0;
                            tris += n;
                        }
                    }
                }

                // Removed at once, so that cars do not pile up in the runtime over the loop.
                rt.DestroyImmediate(car);
                minDraws = Math.Min(minDraws, draws);
                maxDraws = Math.Max(maxDraws, draws);
                sumDraws += draws;
                minTris = Math.Min(minTris, tris);
                maxTris = Math.Max(maxTris, tris);
            }

            o.WriteLine($"a car seen from {distance:F0} m: {minDraws}–{maxDraws} draws (mean {sumDraws / (double)CarFactory.Templates.Count:F1}), {minTris:N0}–{maxTris:N0} triangles");
        }
    }
}
