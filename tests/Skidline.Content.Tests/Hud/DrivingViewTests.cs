/*
 * Loads the test track scene and lets it run, then checks that its parts are joined up: the chase
 * camera follows the car, the dashboard shows the gearbox mode, and the mirror camera feeds the
 * picture on screen.
 */
using System.Numerics;
using Skidline.Content.TestTrack;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization.Mirror;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

public class DrivingViewTests
{
    [Fact]
    public void The_test_track_follows_the_car_with_the_chase_camera_dashboard_and_a_live_mirror_picture()
    {
        using var w = new TestWorld();
        w.Runtime.Time.TargetFrameRate = 50;
        w.Runtime.Scenes.Register(TestTrackScene.Name, _ => TestTrackScene.Build(w.Runtime));
        w.Runtime.Scenes.LoadSceneNow(TestTrackScene.Name);
        // At 50 frames per second this is 1.2 seconds, time for the chase camera to take up its
        // distance.
        w.Frames(60);

        VehicleCamera chase = w.Runtime.FindObjectOfType<VehicleCamera>()!;
        VehicleControl car = w.Runtime.FindObjectOfType<VehicleControl>()!;
        RearViewMirrorCam mirror = w.Runtime.FindObjectOfType<RearViewMirrorCam>()!;
        RawImage picture = w.Runtime.FindObjectOfType<RawImage>()!;

        Assert.Same(car.Transform, chase.PlayerCar);
        Assert.InRange(Vector3.Distance(chase.Transform.Position, car.Transform.Position), 5f, 7.5f);
        Assert.Equal("AT", chase.TransmissionText!.Text);
        Assert.True(mirror._rearViewCamera!.Enabled);
        // It has to be the same texture object, since a copy would not change with the mirror.
        Assert.Same(mirror.renderTexture, picture.Texture);
        Assert.Contains(mirror._rearViewCamera, RenderWorld.Of(w.Runtime).Cameras);
    }
}
