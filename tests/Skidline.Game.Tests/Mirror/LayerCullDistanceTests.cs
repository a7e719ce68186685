/*
 * Checks the per-layer draw distances that two components set on the main camera and the rear-view
 * camera. One test reads the distances back for chosen layers; the other asks each camera whether
 * a distant box is visible.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization.Mirror;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Mirror;

public class LayerCullDistanceTests
{
    /// <summary>
    /// The columns are layer, main distance and rear distance. A distance of 0 sets no limit for
    /// that layer, as the reset in the next test shows.
    /// </summary>
    [Theory]
    [InlineData(6, 200, 100)]
    [InlineData(14, 50, 50)]
    [InlineData(20, 0, 1000)]
    [InlineData(23, 1500, 0)]
    [InlineData(27, 100, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(11, 0, 0)]
    public void Both_cameras_get_their_column_of_the_table_measured_from_the_camera(int layer, float main, float rear)
    {
        using var w = new TestWorld();
        Camera mainCam = w.Create("Main Camera").AddComponent<Camera>();
        mainCam.SceneObject.AddComponent<MainCam_LayerCullDistance>();
        Camera rearCam = w.Create("Rear View Camera").AddComponent<Camera>();
        rearCam.SceneObject.AddComponent<Rear_LayerCullDistance>();
        w.Frames(1);

        Assert.Equal(main, mainCam.GetLayerCullDistance(layer));
        Assert.Equal(rear, rearCam.GetLayerCullDistance(layer));
        Assert.True(mainCam.LayerCullSpherical && rearCam.LayerCullSpherical);
    }

    [Fact]
    public void An_object_120_m_away_on_layer_6_is_drawn_by_the_main_camera_and_not_by_the_mirror()
    {
        using var w = new TestWorld();
        Camera mainCam = w.Create("Main Camera").AddComponent<Camera>();
        mainCam.SceneObject.AddComponent<MainCam_LayerCullDistance>();
        Camera rearCam = w.Create("Rear View Camera").AddComponent<Camera>();
        Rear_LayerCullDistance rear = rearCam.SceneObject.AddComponent<Rear_LayerCullDistance>();
        // At 120 m the box lies between the layer 6 limits, 200 for the main camera and 100 for
        // the mirror. No frame is run, so the limits must apply as soon as the components are
        // added.
        var far = new Bounds(new Vector3(0, 0, 120), Vector3.One);

        Assert.True(mainCam.IsVisible(far, 6));
        Assert.False(rearCam.IsVisible(far, 6));

        // Zeroing the distances lifts the limit, so the mirror now sees the same box.
        rear.ResetDistances();
        Assert.True(rearCam.IsVisible(far, 6));
        Assert.All(rear.Distances, d => Assert.Equal(0f, d));
    }
}
