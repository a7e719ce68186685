/*
 * Builds a complete drivable test car out of generated boxes and cylinders, with no loaded models.
 * Create hands Build to a Template as a delegate, and Build then fills in the bare scene object it
 * is given. It sets up the rigid body first, then adds child parts through Part, wires their
 * transforms into VehicleControl, and finally attaches sounds, wheel dust and self-righting. The
 * mesh helpers centre each shape on its own origin, so a part's local position is the middle of
 * its shape.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Sounds;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle;

namespace Skidline.Content.TestTrack;

/// <summary>
/// A plain car made the way car templates are made: body and cabin colliders, four wheel models named
/// with "front" and "rear", calipers, discs and a steering wheel, default tuning. A stand-in until the
/// catalogue's cars arrive.
/// </summary>
public static class TestCarTemplate
{
    public const string Name = "TestCar";

    /// <summary>Rigid-body drag that gives the default tuning a top speed of about 235 km/h.</summary>
    public const float BodyDrag = 0.15f;

    public static Template Create() => new(Name, Build);

    private static void Build(SceneObject car)
    {
        GameRuntime rt = car.Runtime;
        car.Tag = Tags.Player;
        // Must be set before the first Part call, because Part copies the parent's layer once,
        // when it creates the child.
        car.Layer = Layers.CarBody;
        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.Drag = BodyDrag;
        rb.AngularDrag = 0.05f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;

        var paint = new Material(ShaderNames.CarPaint, "TestCar Paint") { Color = new ColorRGBA(0.8f, 0.1f, 0.08f) };
        var dark = new Material(ShaderNames.Lit, "TestCar Trim") { Color = new ColorRGBA(0.08f, 0.08f, 0.09f) };
        var metal = new Material(ShaderNames.Lit, "TestCar Metal") { Color = new ColorRGBA(0.6f, 0.6f, 0.62f) };

        // Centre 0.12 and height 0.6 put the body from y = -0.18 to 0.42. The cabin, centred at
        // 0.67 and 0.5 high, starts at exactly 0.42, so changing either height or centre opens a
        // gap or an overlap.
        SceneObject body = Part(rt, "body", car.Transform, new Vector3(0, 0.12f, 0), BoxMesh("TestCar Body", new Vector3(1.5f, 0.6f, 4.2f)), paint);
        // The collider repeats the mesh size by hand; change both together or the car collides
        // with a shape other than the one drawn. The same goes for the cabin.
        body.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 4.2f);
        SceneObject cabin = Part(rt, "cabin", car.Transform, new Vector3(0, 0.67f, -0.2f), BoxMesh("TestCar Cabin", new Vector3(1.4f, 0.5f, 2.2f)), dark);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.5f, 2.2f);

        VehicleControl vc = car.AddComponent<VehicleControl>();
        vc._carBody.carBody = body.Transform;
        vc.carWheels.setting.Weight = 20f;
        Mesh wheelMesh = WheelMesh();
        Mesh discMesh = DiscMesh();
        Mesh caliperMesh = BoxMesh("TestCar Caliper", new Vector3(0.08f, 0.16f, 0.22f));
        // Left is -x and front is +z. The axles are 2.7 apart and the wheel centres 1.6 across;
        // with radius 0.48 the front wheels reach down to y = -0.58 and the rear ones to -0.56.
        const float fy = -0.1f, ry = -0.08f, x = 0.8f, fz = 1.35f, rz = -1.35f;
        vc.carWheels.wheels.frontLeft = Part(rt, "wheel_front_left", car.Transform, new Vector3(-x, fy, fz), wheelMesh, dark).Transform;
        vc.carWheels.wheels.frontRight = Part(rt, "wheel_front_right", car.Transform, new Vector3(x, fy, fz), wheelMesh, dark).Transform;
        vc.carWheels.wheels.rearLeft = Part(rt, "wheel_rear_left", car.Transform, new Vector3(-x, ry, rz), wheelMesh, dark).Transform;
        vc.carWheels.wheels.rearRight = Part(rt, "wheel_rear_right", car.Transform, new Vector3(x, ry, rz), wheelMesh, dark).Transform;
        // Insets run toward the car's middle, so they are added on the left and subtracted on the
        // right: the calipers sit at x = -0.7 and 0.7, the discs at -0.68 and 0.68.
        vc.carBrakes.brake_L_Tsf = Part(rt, "caliper_front_left", car.Transform, new Vector3(-x + 0.1f, fy + 0.2f, fz), caliperMesh, paint).Transform;
        vc.carBrakes.brake_R_Tsf = Part(rt, "caliper_front_right", car.Transform, new Vector3(x - 0.1f, fy + 0.2f, fz), caliperMesh, paint).Transform;
        vc.brakeDiscs.brake_disc_L = Part(rt, "disc_front_left", car.Transform, new Vector3(-x + 0.12f, fy, fz), discMesh, metal).Transform;
        vc.brakeDiscs.brake_disc_R = Part(rt, "disc_front_right", car.Transform, new Vector3(x - 0.12f, fy, fz), discMesh, metal).Transform;
        vc.brakeDiscs.brake_discRL = Part(rt, "disc_rear_left", car.Transform, new Vector3(-x + 0.12f, ry, rz), discMesh, metal).Transform;
        vc.brakeDiscs.brake_discRR = Part(rt, "disc_rear_right", car.Transform, new Vector3(x - 0.12f, ry, rz), discMesh, metal).Transform;
        vc.carSetting.carSteer = Part(rt, "steering_wheel", car.Transform, new Vector3(-0.4f, 0.62f, 0.35f), BoxMesh("TestCar Steering", new Vector3(0.36f, 0.36f, 0.04f)), dark).Transform;
        // First use in the process synthesizes every clip of the library, so the first car built
        // can bear that cost; later ones reuse the same clips.
        SoundLibrary sounds = SoundLibrary.Shared;
        vc.carSetting.hitGround =
        [
            new VehicleControl.HitGround { tag = "Street", brakeSound = sounds.SkidFor("Street"), groundSound = sounds.RollingFor("Street") },
            new VehicleControl.HitGround { tag = "Grass", grounded = true, brakeColor = new ColorRGBA(0.35f, 0.3f, 0.2f, 0.6f), brakeSound = sounds.SkidFor("Grass"), groundSound = sounds.RollingFor("Grass") },
        ];
        CarSoundKit.AddEngineSounds(car);
        vc.carSounds.nitro = CarSoundKit.AddBoostSound(car);
        CarSoundKit.AddWindSound(car);
        vc.carParticles.brakeParticlePerfab = CarFactory.WheelDust;
        car.AddComponent<CarSelfRighting>();
    }

    /// <summary>
    /// Position is relative to the parent. Mesh and material are assigned as shared, so the four
    /// wheels use one mesh and an edit to it shows on all of them.
    /// </summary>
    private static SceneObject Part(GameRuntime rt, string name, Transform parent, Vector3 local, Mesh mesh, Material material)
    {
        SceneObject o = rt.CreateObject(name, parent);
        o.Layer = parent.SceneObject.Layer;
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Keep all three sizes above zero: MeshBuilder drops triangles of almost no area, so a flat
    /// box would lose its four edge faces.
    /// </summary>
    private static Mesh BoxMesh(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, Quaternion.Identity);
        return b.ToMesh(name);
    }

    private static Mesh WheelMesh()
    {
        var b = new MeshBuilder();
        b.CylinderX(Vector3.Zero, 0.48f, 0.26f, 20);
        return b.ToMesh("TestCar Wheel");
    }

    private static Mesh DiscMesh()
    {
        var b = new MeshBuilder();
        b.CylinderX(Vector3.Zero, 0.3f, 0.03f, 16);
        return b.ToMesh("TestCar Disc");
    }
}
