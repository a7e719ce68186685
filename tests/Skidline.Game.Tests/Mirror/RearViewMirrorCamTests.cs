/*
 * Checks the rear-view mirror camera: it renders into a texture shown by the GameManager's
 * picture, flips the image left to right, follows the visibility event and turns culling round
 * while it draws. SceneWithManager must come first, as it creates the GameManager holding the
 * picture; Mirror then adds the camera under a car. The last test swaps in a room service that
 * owns nothing, to check that another player's mirror stays idle.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Customization.Mirror;
using Skidline.TestSupport;
using Torvane.EditorTools;
using EngineCamera = Skidline.Engine.Rendering.Camera;

namespace Skidline.Game.Tests.Mirror;

public class RearViewMirrorCamTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld World, RawImage Picture) SceneWithManager()
    {
        var w = new TestWorld();
        SceneObject ui = w.Create("Rear View Picture");
        RawImage picture = ui.AddComponent<RawImage>();
        w.Create("GameManager").AddComponent(new GameManager { RearView_RawImage = picture });
        return (w, picture);
    }

    private static RearViewMirrorCam Mirror(TestWorld w, RenderTexture rt, bool withNetView = true)
    {
        SceneObject car = w.Create("Car");
        SceneObject cam = w.Create("Rear View Camera", car.Transform);
        if (withNetView)
        {
            cam.AddComponent<NetView>();
        }

        // The camera has to be present before RearViewMirrorCam is added, since tests read
        // _rearViewCamera from the result before any frame has run.
        cam.AddComponent<EngineCamera>();
        return cam.AddComponent(new RearViewMirrorCam { renderTexture = rt });
    }

    [Fact]
    public void The_mirror_draws_into_its_texture_shows_it_and_mirrors_left_and_right()
    {
        (TestWorld w, RawImage picture) = SceneWithManager();
        using (w)
        {
            var rt = new RenderTexture(480, 160);
            RearViewMirrorCam m = Mirror(w, rt);
            // Taken before the first frame, while the projection is still unflipped. Matrix4x4 is
            // a struct, so this copy does not change later.
            Matrix4x4 plain = m._rearViewCamera!.ProjectionMatrix;
            w.Frames(1);

            Assert.Same(rt, m._rearViewCamera.TargetTexture);
            Assert.Same(rt, picture.Texture);
            Assert.Same(picture, m._rearViewRawImage);
            // Negating M11 mirrors x, and so swaps left and right, while an unchanged M22 keeps
            // the picture upright.
            Assert.Equal(-plain.M11, m._rearViewCamera.ProjectionMatrix.M11, 5);
            Assert.Equal(plain.M22, m._rearViewCamera.ProjectionMatrix.M22, 5);
            // The player's own mirror removes its NetView by the end of the first frame.
            Assert.Null(m.GetComponent<NetView>());
        }
    }

    [Fact]
    public void Hiding_the_mirror_stops_the_camera_and_showing_it_starts_it_again()
    {
        (TestWorld w, _) = SceneWithManager();
        using (w)
        {
            RearViewMirrorCam m = Mirror(w, new RenderTexture(64, 32));
            w.Frames(1);
            GameManager.RaiseMirrorTexVisibilityChange(false);
            Assert.False(m._rearViewCamera!.Enabled);
            // Hiding has to take the camera out of the render world's list as well as clear its
            // flag.
            Assert.DoesNotContain(m._rearViewCamera, RenderWorld.Of(w.Runtime).Cameras);
            GameManager.RaiseMirrorTexVisibilityChange(true);
            Assert.True(m._rearViewCamera.Enabled);

            // Once disabled, the component no longer listens, so the event that hid the camera
            // above now leaves it on.
            m.Enabled = false;
            GameManager.RaiseMirrorTexVisibilityChange(false);
            Assert.True(m._rearViewCamera.Enabled);
        }
    }

    [Fact]
    public void Culling_is_turned_round_only_while_the_mirror_draws()
    {
        (TestWorld w, _) = SceneWithManager();
        using (w)
        {
            RearViewMirrorCam m = Mirror(w, new RenderTexture(64, 32));
            RenderWorld world = RenderWorld.Of(w.Runtime);
            // The hooks are called directly, without rendering. A mirrored projection reverses
            // triangle winding, so culling must be inverted for the mirror and restored
            // afterwards, or cameras drawn later would show back faces.
            m.OnPreRender(m._rearViewCamera!);
            Assert.True(world.InvertCulling);
            Assert.False(m.normalCulling);
            m.OnPostRender(m._rearViewCamera!);
            Assert.False(world.InvertCulling);
        }
    }

    [Fact]
    public void Another_players_car_keeps_its_camera_untouched_and_unsubscribed()
    {
        (TestWorld w, RawImage picture) = SceneWithManager();
        using (w)
        {
            // The mode and the room service are both set before the mirror is added, so that it
            // finds a multiplayer game in which its view belongs to someone else.
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
            w.Runtime.SetService<IRoomService>(new RemoteOwner());
            var rt = new RenderTexture(64, 32);
            SceneObject car = w.Create("Car");
            SceneObject cam = w.Create("Rear View Camera", car.Transform);
            cam.AddComponent<NetView>();
            cam.AddComponent<EngineCamera>();
            RearViewMirrorCam m = cam.AddComponent(new RearViewMirrorCam { renderTexture = rt });
            w.Frames(1);

            // The component switches itself off and leaves both the camera's target and the shared
            // picture empty, so a remote car cannot take over the local mirror.
            Assert.False(m.Enabled);
            Assert.Null(cam.GetComponent<EngineCamera>()!.TargetTexture);
            Assert.Null(picture.Texture);
        }
    }

    /// <summary>A room in which every object belongs to someone else.</summary>
    private sealed class RemoteOwner : IRoomService
    {
        public bool InRoom => true;

        /// <summary>
        /// False for every view, which makes each car in the room a remote one.
        /// </summary>
        public bool IsMine(NetView view) => false;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }
}
