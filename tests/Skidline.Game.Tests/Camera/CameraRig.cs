/*
 * Builds the scene the camera tests share: a car with viewpoints, and a main camera whose chase
 * component follows that car. The constructor wires it all up; a test then poses the car or queues
 * input, calls Frames and reads the camera. Disposing the rig disposes its world.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.TestSupport;
using EngineCamera = Skidline.Engine.Rendering.Camera;

namespace Skidline.Game.Tests.CarCamera;

/// <summary>A main camera with the chase component and a bare car (controller, five viewpoints, no body) to follow.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(int viewpoints = 5)
    {
        World = new TestWorld();
        World.Runtime.Time.TargetFrameRate = 50;
        World.Runtime.Input.AddDevice(Input);
        CarObject = World.Create("Car");
        Car = CarObject.AddComponent<VehicleControl>();
        // List order is the view order: view n takes entry n - 1.
        for (int i = 0; i < viewpoints; i++)
        {
            SceneObject vp = World.Create($"View {i}", CarObject.Transform);
            // One metre apart along x, so a camera position tells which viewpoint was taken.
            vp.Transform.LocalPosition = new Vector3(i, 1, 0);
            Car.carSetting.cameraSwitchView.Add(vp.Transform);
        }

        SceneObject cam = World.Create("Main Camera");
        cam.Tag = Tags.MainCamera;
        Lens = cam.AddComponent<EngineCamera>();
        Chase = cam.AddComponent<VehicleCamera>();
        Chase.SetPlayerCar(CarObject);
    }

    public TestWorld World { get; }

    public NextFrameInput Input { get; } = new();

    public GameRuntime Runtime => World.Runtime;

    public SceneObject CarObject { get; }

    public VehicleControl Car { get; }

    public EngineCamera Lens { get; }

    public VehicleCamera Chase { get; }

    public void Frames(int n = 1) => World.Frames(n);

    public void Dispose() => World.Dispose();
}
