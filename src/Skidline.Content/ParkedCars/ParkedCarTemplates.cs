/*
 * Builds parked cars from the ordinary car designs, choosing the design from the template's name
 * so that a name maps to the same car in every run. Each entry in the template list defers to the
 * build method, which puts one rigid body and one box collider on the root, then hangs drawn-only
 * body, glass, lights and wheels under it. The shadow, its probes and the damage component are
 * wired next, because they refer to those pieces. Subscribers to the static event get the finished
 * parts last.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Procedural;
using Skidline.Content.Wheels;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle.Damage;
using Skidline.Game.Vehicle.Shadows;
using Skidline.Game.World;

namespace Skidline.Content.ParkedCars;

/// <summary>What a parked-car recipe made, for wiring the world components onto it.</summary>
public sealed record ParkedCarParts(SceneObject Root, MeshRenderer Body, MeshFilter BodyFilter, MeshRenderer Shadow, Transform FrontCarTransform, Transform RaycastOrigin);

/// <summary>
/// Parked cars: bodies of the catalogue's ordinary cars (never police), heavy and dentable, with
/// static wheels and a ground shadow whose probes "FrontCarTransform" and "RaycastOrigin" sit beside it.
/// </summary>
public static class ParkedCarTemplates
{
    public const string ShadowGroup = "Shadow Parts";

    /// <summary>
    /// Design indices in catalogue order. A name's hash picks a position here, so adding, removing
    /// or reordering non-police designs can change which car a name gives.
    /// </summary>
    private static readonly int[] Civilian = CarDesigns.All.Where(d => !d.IsPolice).Select(d => d.Index).ToArray();

    public static IReadOnlyList<Template> All { get; } = ParkedCarNames.Distinct.Select(n => new Template(n, root => Build(root, n))).ToArray();

    public static event Action<ParkedCarParts>? Built
    {
        add => s_built.Value += value;
        remove => s_built.Value -= value;
    }

    private static readonly ClassWide<Action<ParkedCarParts>?> s_built = new("ParkedCarTemplates.Built");

    /// <summary>
    /// The remainder is taken while the hash is still unsigned, so the cast cannot give a negative
    /// index: with 10 civilian designs, a hash of 27 picks Civilian[7]. It relies on each design's
    /// Index being its position in CarDesigns.All.
    /// </summary>
    public static CarDesign DesignOf(string name) => CarDesigns.All[Civilian[(int)(DetRandom.Hash(name) % (ulong)Civilian.Length)]];

    public static ParkedCarParts Build(SceneObject root, string name)
    {
        CarDesign d = DesignOf(name);
        CarMeshes m = CarFactory.MeshesOf(d.Index);
        root.Layer = Layers.ParkedCar;
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.Mass = d.Spec.Tuning.Mass * 1.5f;
        rb.CenterOfMass = new Vector3(0, 0.5f, 0);
        BoxCollider box = root.AddComponent<BoxCollider>();
        // Down to the tyres' contact: a box that stopped at the body's clearance left the wheels standing in the ground.
        box.Center = new Vector3(0, m.RoofHeight / 2, 0);
        // Centred at half its height, the box spans y = 0 to the roof; the wheels get no colliders
        // of their own.
        box.Size = new Vector3(m.Width, m.RoofHeight, m.Length);

        SceneObject body = CarFactory.Child(root, CarNodes.Body);
        (MeshFilter bf, MeshRenderer br) = CarFactory.Draw(body, m.Body, CarMaterials.Paint(d), CarMaterials.Trim, CarMaterials.Chrome, CarMaterials.Accent(d));
        (MeshFilter gf, _) = CarFactory.Draw(CarFactory.Child(body, CarNodes.Glass), m.Glass, CarMaterials.Glass);
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Headlights), m.Headlights, CarMaterials.Headlights);
        CarFactory.Draw(CarFactory.Child(body, CarNodes.Taillights), m.Taillights, CarMaterials.Taillights);
        for (int i = 0; i < 4; i++)
        {
            // Runs front left, front right, rear left, rear right, which CarNodes.WheelOrder must
            // match. A centre height of one wheel radius rests the tyre on y = 0.
            bool right = i % 2 == 1;
            var pos = new Vector3((right ? 1 : -1) * m.TrackHalf, d.WheelRadius, i < 2 ? m.FrontAxleZ : m.RearAxleZ);
            WheelMeshSet w = WheelMeshes.Get(d.WheelStyle, d.WheelRadius, right);
            CarFactory.Draw(CarFactory.Child(root, CarNodes.WheelOrder[i], pos), w.Wheel, CarMaterials.Rubber, CarMaterials.Rim(new ColorRGBA(0.7f, 0.7f, 0.72f)));
        }

        SceneObject group = CarFactory.Child(root, ShadowGroup);
        // Lifted 3 cm so the shadow does not flicker against level ground.
        SceneObject shadow = CarFactory.Child(group, CarNodes.Shadow, new Vector3(0, 0.03f, 0));
        shadow.Layer = Layers.IgnoreRaycast;
        (_, MeshRenderer sr) = CarFactory.Draw(shadow, m.Shadow, CarMaterials.Shadow);
        SceneObject front = CarFactory.Child(group, "FrontCarTransform", new Vector3(0, 0.5f, m.Length * 0.35f));
        SceneObject origin = CarFactory.Child(group, "RaycastOrigin", new Vector3(0, 1f, 0));
        RaycastMeshShadow probe = shadow.AddComponent<RaycastMeshShadow>();
        probe.frontCarTransform = front.Transform;
        probe.raycastOrigin = origin.Transform;
        probe.m_renderer = sr;
        ParkedCar_MeshDamage dmg = root.AddComponent<ParkedCar_MeshDamage>();
        // Only the painted body and the glass are handed over for denting, not lights or wheels.
        dmg.deformableMeshFilters = [bf, gf];
        dmg.meshShadow = probe;
        root.AddComponent<ParkedCar_RandomColor>().parkedCarBody = body;
        var parts = new ParkedCarParts(root, br, bf, sr, front.Transform, origin.Transform);
        s_built.Value?.Invoke(parts);
        return parts;
    }
}
