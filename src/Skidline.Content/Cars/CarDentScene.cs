/*
 * Sets up a still scene that shows the damage code at work: floor, car, sun and camera. Build
 * creates the objects and puts a Hits component on the car; when Hits starts, it feeds three
 * made-up contacts straight into PlayerCar_MeshDamage and schedules Repair for two seconds later,
 * so no real collision takes place.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;

namespace Skidline.Content.Cars;

/// <summary>A picture scene: one car takes three hard side hits at once and is repaired from 2 s on.</summary>
public static class CarDentScene
{
    public const string Name = "car-dent";

    public static void Build(GameRuntime runtime)
    {
        var floor = new Procedural.MeshBuilder(1);
        floor.Quad(0, new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20), Vector3.UnitY);
        SceneObject ground = runtime.CreateObject("Floor");
        ground.AddComponent<MeshFilter>().SharedMesh = floor.ToMesh("Floor");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit, "Floor") { Color = new ColorRGBA(0.55f, 0.56f, 0.58f) };

        // A quarter turn about Y swings the car's right side, local +X, round to world -Z, where
        // the camera stands at z = -6.5.
        SceneObject car = runtime.Instantiate(CarFactory.Templates[0], Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f));
        foreach (Component c in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // With its body and colliders off the car stays where it was put; the floor has no
            // collider to hold it up.
            if (c is Rigidbody or Collider)
            {
                c.Enabled = false;
            }
        }

        car.AddComponent<Hits>();

        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2.6f, 0.9f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        SceneObject cam = runtime.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 2.2f, -6.5f);
        cam.Transform.LookAt(new Vector3(0, 0.7f, 0));
        Camera c2 = cam.AddComponent<Camera>();
        c2.FieldOfView = 45f;
    }

    private sealed class Hits : Component
    {
        protected override void Start()
        {
            PlayerCar_MeshDamage dmg = GetComponent<PlayerCar_MeshDamage>()!;
            // Entry 0 is the painted body, because CarFactory lists the body filter before the
            // glass.
            MeshFilter body = dmg.deformableMeshFilters[0]!;
            Bounds b = body.SharedMesh!.Bounds;
            Vector3 side = Transform.Right;
            // Fractions of the half length from the centre: with a half length of 2 m the hits
            // land at -1.2, 0 and 1.4 m.
            foreach (float along in (float[])[-0.6f, 0f, 0.7f])
            {
                // The car's right side, seen by the camera, hit head-on at 60 m/s.
                Vector3 local = b.Center + new Vector3(b.Extents.X, 0.05f, along * b.Extents.Z);
                ContactPoint[] contact = [new ContactPoint(body.Transform.TransformPoint(local), -side, 0f)];
                dmg.Impact(-side * 60f, contact, soft: false);
            }

            Invoke(nameof(Repair), 2f);
        }

        public void Repair() => GetComponent<VehicleControl>()!.RepairCarDamage();
    }
}
