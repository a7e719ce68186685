/*
 * Pins down what PhysicsSystem.Raycast returns: the nearest hit and its details, the effect of
 * distance, layer mask and ignored body, and which surfaces count. Most tests place static boxes
 * or flat meshes and cast straight down, so the expected distance is the start height minus the
 * surface height. Except for the moving body, the rays are cast with no physics step before them.
 * Several cases aim exactly at edges and vertices, where rounding could let a ray slip between
 * triangles.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void A_ray_reports_the_closest_hit_with_point_normal_distance_and_what_it_touched()
    {
        using var w = new PhysicsWorld();
        w.Ground(tag: "Street");
        w.StaticBox("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), tag: "Crate", layer: Layers.Props);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit hit));
        // The crate reaches from y = 0 to y = 2, so a ray from 10 meets its top after 8 m.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.999f);
        Assert.Equal("crate", hit.SceneObject.Name);
        Assert.Equal("Crate", hit.Tag);
        Assert.Equal(Layers.Props, hit.Layer);
        Assert.Null(hit.Rigidbody);

        // Clearing the Props bit leaves all other layers in the mask, so the ray passes the crate
        // and meets the ground at 10 m.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100f, ~(1 << Layers.Props)));
        Assert.Equal("Street", hit.Tag);
        Assert.Equal(10f, hit.Distance, 3);
    }

    // A map places props by rays cast while it is being built, before any physics step.
    [Fact]
    public void Static_colliders_far_from_the_origin_are_found_before_the_first_step()
    {
        using var w = new PhysicsWorld();
        SceneObject ground = w.World.Create("far ground");
        ground.Transform.Position = new Vector3(800, 5, -600);
        // The vertices are local. With the object at (800, 5, -600) the patch covers x from 780 to
        // 820 and z from -620 to -580, at a height of 5.
        ground.AddComponent<MeshCollider>().SetMesh(
            [new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)],
            [0, 2, 1, 0, 3, 2]);
        w.StaticBox("far crate", new Vector3(-700, 1, 900), new Vector3(2, 2, 2));

        Assert.True(w.Physics.Raycast(new Vector3(805, 40, -590), -Vector3.UnitY, out RaycastHit hit, 80f));
        Assert.Equal(("far ground", 5f), (hit.SceneObject.Name, MathF.Round(hit.Point.Y, 3)));
        Assert.True(w.Physics.Raycast(new Vector3(-700, 40, 900), -Vector3.UnitY, out hit, 80f));
        Assert.Equal("far crate", hit.SceneObject.Name);
        // Nothing was placed near the origin, so a hit here would mean a collider was left there
        // instead of at its object's position.
        Assert.False(w.Physics.Raycast(new Vector3(0, 40, 0), -Vector3.UnitY, 80f));
    }

    /// <summary>
    /// The top of the crate is 10 - 2 = 8 m below the start, so 7.9 stops short and 8.1 reaches it.
    /// </summary>
    [Theory]
    [InlineData(7.9f, false)]
    [InlineData(8.1f, true)]
    public void The_maximum_distance_bounds_the_ray(float max, bool hits)
    {
        using var w = new PhysicsWorld();
        w.StaticBox("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Assert.Equal(hits, w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, max));
    }

    [Fact]
    public void Mesh_triangles_are_seen_from_the_front_only_and_a_ray_from_inside_a_box_ignores_it()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // The ground faces up, and from below the ray meets only its back.
        Assert.False(w.Physics.Raycast(new Vector3(0, -1, 0), Vector3.UnitY, 10f));

        w.StaticBox("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        // The ray starts at the crate's centre. The crate's underside and the ground both lie at y
        // = 0, so a test that counted the way out of the box could name the crate.
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("ground", hit.SceneObject.Name);
        Assert.True(hit.Normal.IsFinite());
    }

    [Fact]
    public void A_ray_finds_a_moving_body_and_can_skip_one()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("mover", new Vector3(5, 0, 0), Vector3.One);
        // Without gravity the box stays at y = 0, in the path of the ray.
        rb.UseGravity = false;
        w.Steps(1);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out RaycastHit hit, 20f));
        Assert.Same(rb, hit.Rigidbody);
        // The centre is at x = 5 and the near face half a metre closer.
        Assert.Equal(4.5f, hit.Distance, 3);
        // The last argument names a body to leave out. The mover is the only thing on the ray, so
        // nothing remains to hit.
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out _, 20f, PhysicsSystem.DefaultRaycastLayers, rb));
    }

    /// <summary>
    /// The ground's triangles meet along x = z, so (0, 0) and (10, 10) fall exactly on the seam. If
    /// each triangle left its border to the other, the ray would go through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(-200f, 200f)]
    public void A_ray_along_a_shared_mesh_edge_still_hits(float x, float z)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Assert.True(w.Physics.Raycast(new Vector3(x, 0.5f, z), -Vector3.UnitY, out RaycastHit hit, 1f));
        Assert.Equal(0.5f, hit.Distance, 2);
    }

    [Theory]
    [InlineData(0f, 0.3f)]  // on the shared edge that runs along z
    [InlineData(-0.4f, 0f)] // on the edge that runs along x
    [InlineData(0f, 0f)]    // on the shared vertex
    public void A_ray_along_a_grid_edge_in_either_direction_still_hits(float x, float z)
    {
        using var w = new PhysicsWorld();
        MeshCollider grid = w.World.Create("grid").AddComponent<MeshCollider>();
        // Nine vertices in rows of three along x make four cells of two triangles each. Vertex 4
        // is the origin, where six triangles meet. The edge from 4 to 7 runs along z and the edge
        // from 3 to 4 along x.
        grid.SetMesh(
            [new(-1, 0, -1), new(0, 0, -1), new(1, 0, -1), new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(-1, 0, 1), new(0, 0, 1), new(1, 0, 1)],
            [0, 4, 1, 0, 3, 4, 1, 5, 2, 1, 4, 5, 3, 7, 4, 3, 6, 7, 4, 8, 5, 4, 7, 8]);

        Assert.True(w.Physics.Raycast(new Vector3(x, 0.5f, z), -Vector3.UnitY, out RaycastHit hit, 1f));
        Assert.Equal(0.5f, hit.Distance, 2);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(5f, -7f)]
    [InlineData(-30f, 40f)]
    public void The_nearest_of_two_stacked_surfaces_is_the_hit(float x, float z)
    {
        using var w = new PhysicsWorld();
        w.Ground(half: 500f, y: 0f, tag: "Grass");
        // The street lies 3 cm above the grass, and every test point is within its 50 m half
        // width. The ray must therefore stop at 1 - 0.03 = 0.97 m, not at 1 m.
        w.Ground(half: 50f, y: 0.03f, tag: "Street");

        Assert.True(w.Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Equal(0.97f, hit.Distance, 3);
        Assert.Equal("Street", hit.Collider.SceneObject.Tag);
    }

    [Fact]
    public void The_ignore_raycast_layer_is_not_seen_by_default()
    {
        using var w = new PhysicsWorld();
        w.StaticBox("ghost", new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: Layers.IgnoreRaycast);
        Assert.False(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f));
        // The layer is hidden only by the default mask. A mask that names it finds the crate.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, 1 << Layers.IgnoreRaycast));
    }
}
