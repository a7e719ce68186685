/*
 * Builds three kinds of knockable prop and sets them out beside a map's prop spots. Place only
 * hangs a Placer on a new group object; its Start calls PlaceNow, which offers positions to Put,
 * and Put drops those that are too near a stunt piece or not over open ground or road. The
 * templates all go through Build, which gives a root its mesh, collider, body and damage. Meshes
 * are made on first use and shared by the props of a kind, with their colours in the vertices.
 */
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Content.Sounds;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Vehicle.Damage;

namespace Skidline.Content.Maps;

/// <summary>
/// Light props a car can knock about and dent: traffic cones, road barriers and signs, on the soft
/// props layer (cars bump them rather than crash), placed in short rows beside the stunt pieces.
/// </summary>
public static class LightProps
{
    private static readonly Material Paint = new(ShaderNames.Lit, "Light Prop");

    private static readonly Lazy<Mesh> ConeMesh = new(() =>
    {
        var b = new MeshBuilder(1);
        b.Color = new ColorRGBA(0.15f, 0.15f, 0.15f);
        b.Box(0, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f));
        // Six bands of about 0.113 m each take one colour from their middle height. Only the
        // fourth, centred at 0.437, falls between 0.35 and 0.5, so the cone gets a single white
        // stripe. The tube starts at 0.04, the top of the base plate.
        Frustum(b, 0.04f, 0.72f, 0.17f, 0.03f, 10, 6, y => y is > 0.35f and < 0.5f ? ColorRGBA.White : new ColorRGBA(1f, 0.4f, 0.05f));
        return b.ToMesh("Traffic Cone");
    });

    private static readonly Lazy<Mesh> BarrierMesh = new(() =>
    {
        var b = new MeshBuilder(1);
        for (int i = 0; i < 8; i++)
        {
            b.Color = i % 2 == 0 ? new ColorRGBA(0.85f, 0.1f, 0.08f) : ColorRGBA.White;
            // Eight blocks of 0.25 m, centred from -0.875 to 0.875, fill exactly the 2 m width of
            // the barrier's collider.
            b.Box(0, new Vector3(-0.875f + (i * 0.25f), 0.75f, 0), new Vector3(0.25f, 0.25f, 0.08f));
        }

        b.Color = new ColorRGBA(0.3f, 0.3f, 0.32f);
        b.Box(0, new Vector3(-0.9f, 0.32f, 0), new Vector3(0.08f, 0.64f, 0.35f));
        b.Box(0, new Vector3(0.9f, 0.32f, 0), new Vector3(0.08f, 0.64f, 0.35f));
        return b.ToMesh("Road Barrier");
    });

    private static readonly Lazy<Mesh> SignMesh = new(() =>
    {
        var b = new MeshBuilder(1);
        b.Color = new ColorRGBA(0.55f, 0.56f, 0.58f);
        b.Box(0, new Vector3(0, 0.6f, 0), new Vector3(0.07f, 1.2f, 0.07f));
        b.Color = new ColorRGBA(1f, 0.8f, 0.1f);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Nine abutting tiles make a board 0.75 m wide, from 1.15 to 1.75 m high. Its
                // lower edge overlaps the post, which ends at 1.2, and its back touches the post's
                // front face at z = 0.035.
                b.Box(0, new Vector3(-0.25f + (x * 0.25f), 1.25f + (y * 0.2f), 0.05f), new Vector3(0.25f, 0.2f, 0.03f));
            }
        }

        return b.ToMesh("Road Sign");
    });

    public static Template Cone { get; } = new("Traffic Cone", root => Build(root, ConeMesh.Value, new Vector3(0.42f, 0.74f, 0.42f), 4f));

    public static Template Barrier { get; } = new("Road Barrier", root => Build(root, BarrierMesh.Value, new Vector3(2f, 0.9f, 0.35f), 25f));

    public static Template Sign { get; } = new("Road Sign", root => Build(root, SignMesh.Value, new Vector3(0.8f, 1.9f, 0.3f), 12f));

    /// <summary>A row of cones, a barrier and a sign a few metres off each prop spot, once the map's colliders exist.</summary>
    public static void Place(GameRuntime runtime, SceneObject world, BuiltMap map) =>
        runtime.CreateObject("Light Props", world.Transform).AddComponent<Placer>().Map = map;

    private static void PlaceNow(GameRuntime runtime, SceneObject group, BuiltMap map)
    {
        for (int i = 0; i < map.PropSpots.Length; i++)
        {
            Vector3 spot = map.PropSpots[i] + new Vector3(6f, 0f, 0f);
            for (int k = 0; k < 4; k++)
            {
                Put(runtime, group, Cone, map, spot + new Vector3(0, 0, k * 1.6f));
            }

            // The cones stand at z offsets 0, 1.6, 3.2 and 4.8, so 2.4 is the middle of the row.
            // Put judges each prop by itself, so a row may come out partly filled.
            Put(runtime, group, i % 2 == 0 ? Barrier : Sign, map, spot + new Vector3(2.5f, 0, 2.4f));
        }
    }

    private static void Put(GameRuntime runtime, SceneObject group, Template t, BuiltMap map, Vector3 at)
    {
        // Stunt pieces keep their run-ups and run-outs clear: a cone there is a wall at 100 km/h.
        foreach (PieceDef p in map.Definition.Pieces)
        {
            // Measured on the ground plane only, with both sides squared to spare a square root.
            if (Vector2.DistanceSquared(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) < MapBuilder.PieceReach(p) * MapBuilder.PieceReach(p))
            {
                return;
            }
        }

        // A first estimate that centres the ray below; it stays the final height when there is no
        // physics system.
        at.Y = map.Terrain.SurfaceHeight(at.X, at.Z);
        if (runtime.GetSystem<PhysicsSystem>() is { } physics)
        {
            // Ground, roads and pads only: a spot under a stunt piece or in a building gets no prop.
            if (!physics.Raycast(at + new Vector3(0, 40f, 0), -Vector3.UnitY, out RaycastHit hit, 80f, ~((1 << Layers.Props) | (1 << Layers.IgnoreRaycast)))
                || hit.Collider?.SceneObject.Layer is not (Layers.Terrain or Layers.Road))
            {
                return;
            }

            at.Y = hit.Point.Y;
        }

        // Starts the base 2 cm clear of the surface, so the collider does not begin in contact
        // with it.
        at.Y += 0.02f;
        SceneObject o = runtime.Instantiate(t, at, Quaternion.Identity, group.Transform);
        // Relies on Build having put a Rigidbody on the root. Asleep, the prop rests until
        // something wakes it.
        o.GetComponent<Rigidbody>()!.Sleep();
    }

    private static void Build(SceneObject root, Mesh mesh, Vector3 size, float mass)
    {
        root.Layer = Layers.Props;
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = Paint;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Size = size;
        // Lifts the box by half its height so its underside is at the root's origin; Put can then
        // use the surface height as the prop's position.
        box.Center = new Vector3(0, size.Y / 2, 0);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        VehicleDamage2 dent = root.AddComponent<VehicleDamage2>();
        dent.crashSound = CarSoundKit.AddPropKnock(root);
    }

    /// <summary>
    /// Map is assigned only after AddComponent returns, so the work waits for Start. With no map
    /// nothing is placed.
    /// </summary>
    private sealed class Placer : Component
    {
        public BuiltMap? Map { get; set; }

        protected override void Start()
        {
            if (Map is not null)
            {
                PlaceNow(Runtime, SceneObject, Map);
            }
        }
    }

    /// <summary>A tapering tube of <paramref name="rings"/> bands, so a dent has vertices to move.</summary>
    private static void Frustum(MeshBuilder b, float y0, float y1, float r0, float r1, int sides, int rings, Func<float, ColorRGBA> color)
    {
        for (int ring = 0; ring < rings; ring++)
        {
            float ta = (float)ring / rings, tb = (float)(ring + 1) / rings;
            float ya = y0 + ((y1 - y0) * ta), yb = y0 + ((y1 - y0) * tb);
            float ra = r0 + ((r1 - r0) * ta), rb = r0 + ((r1 - r0) * tb);
            b.Color = color((ya + yb) / 2);
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                static Vector3 Ring(float r, float y, float a) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));
                Vector3 mid = Ring((ra + rb) / 2, (ya + yb) / 2, (a0 + a1) / 2);
                // The last argument points outwards from the tube's axis at the middle of the face
                // and leans slightly upwards.
                b.Quad(0, Ring(ra, ya, a0), Ring(ra, ya, a1), Ring(rb, yb, a1), Ring(rb, yb, a0), new Vector3(mid.X, 0.2f * mid.Length(), mid.Z));
            }
        }
    }
}
