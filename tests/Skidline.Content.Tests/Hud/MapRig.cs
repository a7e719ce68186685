/*
 * Sets up a complete driving scene for tests that need the HUD, the camera and real physics
 * together. The constructor registers systems, input and content, loads the scene and runs 15
 * frames, so a test can use CarBody at once. Tap and Press then act on the running rig and advance
 * it themselves.
 */
using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

/// <summary>The game map's rig (dashboard, panel, chase camera) on a flat street, driving a catalogue car, keys from a script.</summary>
internal sealed class MapRig : IDisposable
{
    /// <summary>
    /// The argument is an index into PlayerCars. World and Keys are initialised before this body
    /// runs, although they are declared below it.
    /// </summary>
    public MapRig(int car = 0)
    {
        Runtime.AddSystem(new PhysicsSystem());
        Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        Runtime.Input.AddDevice(Keys);
        Skidline.Content.Cars.ContentAssets.Register(Runtime);
        Runtime.Scenes.Register("Map Rig", _ =>
        {
            SceneObject ground = Runtime.CreateObject("Street");
            ground.Tag = "Street";
            ground.Layer = Layers.Road;
            const float h = 500f;
            // Both triangles are wound so that their normals point up, towards the car.
            ground.AddComponent<MeshCollider>().SetMesh([new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)], [0, 2, 1, 0, 3, 2]);
            CatalogueFallback.FillCarsAndWheels(Runtime);
            DrivingRig.Build(Runtime, new RigOptions { Start = new Vector3(0, 0.5f, 0), Car = LoadPlayerCars.PlayerCars![car], SpawnAtOnce = true });
        });
        Runtime.Scenes.LoadSceneNow("Map Rig");
        Runtime.Time.TargetFrameRate = 50;
        World.Frames(15);
    }

    public TestWorld World { get; } = new();

    public GameRuntime Runtime => World.Runtime;

    public NextFrameInput Keys { get; } = new();

    /// <summary>
    /// Reads the static player car on each use, so it throws when there is none.
    /// </summary>
    public Rigidbody CarBody => PlayerInGame.PlayerCar!.GetComponent<Rigidbody>()!;

    public void Tap(Key key)
    {
        // Two queued steps and two frames give the key one frame down before it is released.
        Keys.Then(i => i.PressKey(key));
        Keys.Then(i => i.ReleaseKey(key));
        World.Frames(2);
    }

    /// <summary>Presses the control of that name as a click does.</summary>
    public void Press(string name)
    {
        Runtime.Find(name)!.GetComponent<Button>()!.Press();
        World.Frames(1);
    }

    public void Dispose() => World.Dispose();
}
