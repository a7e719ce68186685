/*
 * Counts the mesh parts and triangles each active camera has in view, reading cameras and
 * renderers from the runtime's RenderWorld. Print picks a renderer's mesh for the camera, tests
 * its visibility, and adds its non-empty submeshes to a group keyed by layer and stripped name. A
 * summary line then sets total parts against distinct pairs and materials, and the group rows
 * follow, most parts first. Tallies start afresh for each camera, so an object seen by two of them
 * counts in both.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Skidline.Engine;
using Skidline.Engine.Rendering;

namespace Skidline.Bench.Rendering;

/// <summary>
/// What a frame draws, before the backend batches it: for every enabled camera, the renderers it would
/// draw, grouped by layer and object name (digits dropped), with their parts (non-empty submeshes)
/// and triangles, and how many parts share a mesh and material (what instancing could join).
/// </summary>
internal static class DrawBreakdown
{
    public static void Print(TextWriter o, GameRuntime runtime)
    {
        RenderWorld world = RenderWorld.Of(runtime);
        foreach (Camera cam in world.Cameras)
        {
            if (!cam.IsActiveAndEnabled)
            {
                continue;
            }

            var frustum = Frustum.FromMatrix(cam.ViewProjectionMatrix);
            Vector3 pos = cam.Transform.Position, fwd = cam.Transform.Forward;
            float lodBias = world.Quality.LodBias * cam.LodScale;
            // The submesh index is part of the key: ten cones sharing one two-submesh mesh and its
            // materials add 20 parts but 2 pairs.
            var pairs = new HashSet<(Mesh, int, Material?)>();
            var materials = new HashSet<Material?>();
            var groups = new Dictionary<string, (int Objects, int Parts, int Triangles)>(StringComparer.Ordinal);
            foreach (Renderer r in world.Renderers)
            {
                // The mesh depends on this camera's position and LOD bias, so the same renderer
                // may count different triangles under another camera.
                if (r is not MeshRenderer mr || mr.MeshFor(pos, lodBias) is not { } mesh || !cam.IsVisible(mr.Bounds, mr.SceneObject.Layer, frustum, pos, fwd))
                {
                    continue;
                }

                int parts = 0, tris = 0;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    int n = mesh.GetTriangles(s).Length / 3;
                    // An empty submesh adds no part or pair, but its object still counts in the
                    // group below.
                    if (n > 0)
                    {
                        parts++;
                        tris += n;
                        pairs.Add((mesh, s, mr.GetDrawMaterial(s)));
                        materials.Add(mr.GetDrawMaterial(s));
                    }
                }

                // "Cone 12" and "Cone 3" on layer 8 both land in "L 8 Cone"; a new key starts from
                // zero counts.
                string key = $"L{mr.SceneObject.Layer,2} {Strip(mr.SceneObject.Name)}";
                (int Objects, int Parts, int Triangles) g = groups.GetValueOrDefault(key);
                groups[key] = (g.Objects + 1, g.Parts + parts, g.Triangles + tris);
            }

            o.WriteLine($"camera {cam.SceneObject.Name}: {groups.Values.Sum(g => g.Parts)} parts, {pairs.Count} mesh and material pairs, {materials.Count} materials, {groups.Values.Sum(g => g.Triangles)} triangles");
            foreach ((string k, (int objects, int parts, int tris)) in groups.OrderByDescending(g => g.Value.Parts).ThenBy(g => g.Key, StringComparer.Ordinal))
            {
                o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {k,-40} {objects,4} objects {parts,4} parts {tris,7} triangles"));
            }
        }
    }

    private static string Strip(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (!char.IsDigit(c) && c != ',')
            {
                sb.Append(c);
            }
        }

        return sb.ToString().Trim();
    }
}
