/*
 * Prepares a catalogue car for driving and checks that its rear view camera node ends up with one
 * mirror component and one layer cull component. It then calls the mirror's render callbacks by
 * hand around the main camera, as a frame would, and expects the world's culling flag to be off
 * afterwards.
 */
using Skidline.Content.Cars;
using Skidline.Content.Hud;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization.Mirror;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

public sealed class DrivingViewMirrorTests
{
    [Fact]
    public void DrivingACarKeepsItsOneMirrorSoTheMainViewIsNotLeftWithInvertedCulling()
    {
        using var world = new TestWorld();
        SceneObject car = world.Runtime.Instantiate(CarFactory.Templates[0]);
        Camera camera = world.Runtime.CreateObject("Main Camera").AddComponent<Camera>();

        DrivingView.PrepareCar(car);

        SceneObject rear = car.Transform.FindDeep(CarNodes.RearViewCamera)!.SceneObject;
        Assert.Single(rear.GetComponents<RearViewMirrorCam>());
        Assert.Single(rear.GetComponents<Rear_LayerCullDistance>());

        // Two listeners on one camera would restore each other's saved state and leave culling inverted.
        RenderWorld renderWorld = RenderWorld.Of(world.Runtime);
        foreach (RearViewMirrorCam m in rear.GetComponents<RearViewMirrorCam>())
        {
            m.OnPreRender(camera);
        }

        // The callbacks run in the same order as before, not in reverse, so with two mirrors the
        // one that saved last would also restore last.
        foreach (RearViewMirrorCam m in rear.GetComponents<RearViewMirrorCam>())
        {
            m.OnPostRender(camera);
        }

        Assert.False(renderWorld.InvertCulling);
    }
}
