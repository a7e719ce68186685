using System.Numerics;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Tests.Physics;

/// <summary>A map's static geometry: thousands of touching triangles and boxes that never move.</summary>
public sealed class StaticWorldTests
{
    [Fact]
    public void Touching_static_geometry_holds_no_pairs_and_goes_to_sleep_while_a_car_still_lands_on_it()
    {
        using var w = new PhysicsWorld();
        // A terrain patch of 20 × 20 quads, every triangle touching its neighbours, with crates sunk into it.
        const int n = 20;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                verts.Add(new Vector3((x - (n / 2)) * 4f, 0f, (z - (n / 2)) * 4f));
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = (z * (n + 1)) + x;
                tris.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }

        w.World.Create("terrain").AddComponent<MeshCollider>().SetMesh([.. verts], [.. tris]);
        for (int i = 0; i < 10; i++)
        {
            w.StaticBox("crate " + i, new Vector3(-30 + (i * 6), 0.5f, 20), new Vector3(5, 2, 5));
        }

        Rigidbody box = w.DynamicBox("car", new Vector3(0, 2, 0), Vector3.One);
        w.Steps(2);
        Assert.Equal(0, w.Physics.PotentialPairCount);

        w.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(w.Physics.PotentialPairCount, 1, 8); // the triangles round the box's corner vertex
        Assert.InRange(w.Physics.ActiveBodyCount, 0, 1); // the static geometry has gone to sleep
    }
}
