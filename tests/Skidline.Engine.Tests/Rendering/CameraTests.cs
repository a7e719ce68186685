/*
 * Covers the camera's projection, its visibility tests and the ordering of cameras within a world.
 * MakeCamera attaches a camera to a new object that is left at its initial transform, looking
 * along +Z, and the tests place points or bounds relative to that. Visibility depends on three
 * things tried here: the frustum, the per-layer distances and the culling mask. The listing test
 * goes through the RenderWorld that belongs to the test's runtime.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(TestWorld w, string name = "cam")
    {
        SceneObject o = w.Create(name);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void The_view_looks_along_forward_with_the_world_right_on_the_right()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);

        Vector3 ahead = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Vector3 right = cam.WorldToViewportPoint(new Vector3(2, 0, 10));
        Vector3 up = cam.WorldToViewportPoint(new Vector3(0, 2, 10));

        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        // Z carries the depth in world units, while X and Y are fractions of the view with 0.5 at
        // the centre.
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(right.X > 0.5f);
        Assert.True(up.Y > 0.5f);
    }

    [Fact]
    public void A_mirrored_projection_swaps_left_and_right_only()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);
        Vector3 plain = cam.WorldToViewportPoint(new Vector3(2, 1, 10));
        // With row vectors the left factor applies first, so x is negated before projection. A
        // point at 0.5 + d then lands at 0.5 - d, which is 1 minus the plain value.
        cam.ProjectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * cam.ProjectionMatrix;
        Vector3 mirrored = cam.WorldToViewportPoint(new Vector3(2, 1, 10));
        Assert.Equal(1f - plain.X, mirrored.X, 4);
        Assert.Equal(plain.Y, mirrored.Y, 4);
        cam.ResetProjectionMatrix();
        Assert.False(cam.HasCustomProjection);
    }

    [Theory]
    [InlineData(0, 0, 50, true)]
    [InlineData(0, 0, -50, false)]
    [InlineData(0, 0, 2000, false)]
    [InlineData(200, 0, 50, false)]
    public void The_frustum_culls_what_is_behind_beside_or_past_the_far_plane(float x, float y, float z, bool visible)
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);
        Assert.Equal(visible, cam.IsVisible(new Bounds(new Vector3(x, y, z), Vector3.One), Layers.Default));
    }

    [Fact]
    public void Layer_distances_cull_by_distance_from_the_camera_and_the_mask_by_layer()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);
        // One entry for each of 32 layers. Entries left at zero set no limit of their own, which
        // is why the same bounds at 120 m stay visible on the Default layer but not on Terrain,
        // limited to 100 m.
        var d = new float[32];
        d[Layers.Terrain] = 100f;
        cam.LayerCullDistances = d;
        cam.LayerCullSpherical = true;
        var far = new Bounds(new Vector3(0, 0, 120), Vector3.One);

        Assert.False(cam.IsVisible(far, Layers.Terrain));
        Assert.True(cam.IsVisible(far, Layers.Default));

        // The mask has one bit per layer; clearing the layer's bit hides it whatever the distance.
        cam.CullingMask = ~(1 << Layers.Default);
        Assert.False(cam.IsVisible(far, Layers.Default));
    }

    [Fact]
    public void Spherical_layer_culling_counts_sideways_distance_too()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);
        // The bounds lie about 48° off the axis, so the view is widened to keep the frustum from
        // culling them first.
        cam.FieldOfView = 120;
        var d = new float[32];
        d[Layers.Props] = 50f;
        cam.LayerCullDistances = d;
        // Depth is 40, inside the 50 limit, but the straight distance is √(45² + 40²) ≈ 60.2,
        // outside it. Only the spherical mode sees the difference.
        var aside = new Bounds(new Vector3(45, 0, 40), new Vector3(0.2f, 0.2f, 0.2f));

        cam.LayerCullSpherical = false;
        Assert.True(cam.IsVisible(aside, Layers.Props));
        cam.LayerCullSpherical = true;
        Assert.False(cam.IsVisible(aside, Layers.Props));
    }

    [Fact]
    public void Enabled_cameras_are_listed_by_depth_and_disabled_ones_leave()
    {
        using var w = new TestWorld();
        Camera a = MakeCamera(w, "a");
        Camera b = MakeCamera(w, "b");
        Camera c = MakeCamera(w, "c");
        // Depths run against creation order, so the expected list can only come from sorting by
        // depth, lowest first.
        a.Depth = 5;
        b.Depth = -1;
        c.Depth = 0;
        c.SceneObject.Tag = Tags.MainCamera;
        var sorted = new List<Camera>();
        RenderWorld world = RenderWorld.Of(w.Runtime);

        world.SortedCameras(sorted);
        Assert.Equal([b, c, a], sorted);
        Assert.Same(c, world.MainCamera);

        b.Enabled = false;
        // The list is reused without clearing, so the call must replace its contents and not
        // append.
        world.SortedCameras(sorted);
        Assert.Equal([c, a], sorted);
    }

    [Fact]
    public void Aspect_follows_the_target_texture()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w);
        cam.TargetTexture = new RenderTexture(480, 160);
        Assert.Equal(3f, cam.Aspect, 4);
        Assert.Equal(480, cam.PixelWidth);
    }
}
