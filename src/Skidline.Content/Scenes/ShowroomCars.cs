using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Wheels;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Scenes;

/// <summary>
/// Still cars for the showroom and the picture studio: the template's meshes and its own paint, named as
/// the car's template so the showroom's paint keys are the game map's, without physics or sound.
/// </summary>
public static class ShowroomCars
{
    /// <summary>A display car of the catalogue index at the origin of <paramref name="parent"/>.</summary>
    public static DisplayCar Build(GameRuntime runtime, int index, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CarDesign d = CarDesigns.All[index];
        CarMeshes m = CarFactory.MeshesOf(index);
        SceneObject root = runtime.CreateObject(d.Name, parent);
        root.Layer = Layers.CarBody;

        SceneObject body = CarFactory.Child(root, CarNodes.Body);
        (_, MeshRenderer bodyRenderer) = CarFactory.Draw(body, m.Body, CarMaterials.Paint(d), CarMaterials.Trim, CarMaterials.Chrome, CarMaterials.Accent(d));
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Glass), m.Glass, CarMaterials.Glass);
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Cabin), m.Cabin, CarMaterials.Interior);
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Headlights), m.Headlights, CarMaterials.Headlights);
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Taillights), m.Taillights, CarMaterials.Taillights);

        SceneObject wheelsNode = CarFactory.Child(root, CarNodes.Wheels);
        // Brakes apart from the wheels, as on the game's car: the wheel finish paints everything under a wheel.
        SceneObject brakesNode = CarFactory.Child(root, CarNodes.Brakes);
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            bool right = i % 2 == 1, front = i < 2;
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius, right);
            var pos = new Vector3((right ? 1 : -1) * m.TrackHalf, d.WheelRadius, front ? m.FrontAxleZ : m.RearAxleZ);
            SceneObject wheel = CarFactory.Child(wheelsNode, CarNodes.WheelOrder[i], pos);
            wheel.Layer = Layers.Wheels;
            CarFactory.Draw(wheel, w.Wheel, CarMaterials.Rubber, CarMaterials.Rim(new ColorRGBA(0.78f, 0.79f, 0.8f)));
            CarFactory.Draw(CarFactory.Child(brakesNode, CarNodes.DiscOrder[i], pos), w.Disc, CarMaterials.BrakeDisc);
            CarFactory.Draw(CarFactory.Child(brakesNode, CarNodes.CaliperOrder[i], pos), w.Caliper, CarMaterials.Caliper);
            wheels[i] = wheel.Transform;
        }

        SceneObject shadow = CarFactory.Child(root, CarNodes.Shadow, new Vector3(0, 0.015f, 0));
        shadow.Layer = Layers.IgnoreRaycast;
        CarFactory.Draw(shadow, m.Shadow, CarMaterials.Shadow);
        return new DisplayCar(root, body, bodyRenderer, wheels, m.Length, m.RoofHeight);
    }

    /// <summary>Puts an object and everything under it on one layer.</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Layer = layer;
        foreach (Transform child in o.Transform.Children)
        {
            SetLayer(child.SceneObject, layer);
        }
    }
}

/// <summary>A display car's parts the showroom wires its previews to.</summary>
public sealed record DisplayCar(SceneObject Root, SceneObject Body, MeshRenderer BodyRenderer, Transform[] Wheels, float Length, float RoofHeight);
