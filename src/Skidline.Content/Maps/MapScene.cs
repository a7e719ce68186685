/*
 * Turns a BuiltMap into scene objects under one root object, which Build returns. The sky and sun
 * are set on the runtime's shared RenderEnvironment, then each chunk is split into up to four
 * objects (drawn mesh, plants, ground collider, street collider) so that each has its own layer,
 * tag and parent. Groups of empty transforms then mark where cars, crowds and props may go, and
 * the parked car groups are handed on to MapWorld.Populate. ClearViewCamera, attached to the map
 * camera, switches off that same environment's fog while its camera renders and then puts it back.
 */
using System.Numerics;
using Skidline.Content.World;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Content.Maps;

/// <summary>
/// Puts a built map into the active scene: chunk renderers under the shadow receiver, ground and street
/// colliders tagged by surface, solid buildings, the boundary, spawn point sets, crowd and prop spots,
/// the sun, sky and haze, and the overhead map camera.
/// </summary>
public static class MapScene
{
    public const string ShadowReceiver = "Mesh Shadow Receiver";
    public const string MapCameraTag = "MapCamera";

    public static SceneObject Build(GameRuntime runtime, BuiltMap map)
    {
        MapDefinition def = map.Definition;
        SceneObject world = runtime.CreateObject(def.Title);

        RenderEnvironment env = RenderWorld.Of(runtime).Environment;
        // The reset has to come before MapSky.Apply, which sets only the haze, fog density and sky
        // fields; run afterwards, it would undo them.
        env.Reset();
        MapSky.Apply(env, def);
        SceneObject sun = runtime.CreateObject("Sun", world.Transform);
        // The angles are radians: a yaw of about 40 degrees and a pitch of about 49.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.85f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new ColorRGBA(1f, 0.96f, 0.88f);
        env.Sun = light;

        // A chunk mesh's submesh numbers index this array. Only the ground slot differs between
        // maps; the other materials are shared, so changing one here would change it on other maps
        // too.
        Material[] materials = MapSurfaces.For(def.Ground);
        runtime.CreateObject("Terrain Detail", world.Transform).AddComponent<TerrainDetail>().Ground = materials[MapSurfaces.Ground];
        SceneObject receiver = runtime.CreateObject(ShadowReceiver, world.Transform);
        SceneObject colliders = runtime.CreateObject("Colliders", world.Transform);
        string groundTag = MapSurfaces.GroundTag(def.Ground);
        foreach (MapChunk c in map.Chunks)
        {
            // Chunks hang under the receiver, while plants and colliders hang elsewhere under the
            // root, so work done on the receiver's children doesn't reach them.
            SceneObject chunk = runtime.CreateObject($"Chunk {c.Ix},{c.Iz}", receiver.Transform);
            chunk.Layer = Layers.Terrain;
            chunk.AddComponent<MeshFilter>().SharedMesh = c.Mesh;
            chunk.AddComponent<MeshRenderer>().SharedMaterials = materials;

            if (c.Plants is not null)
            {
                // Plants of far chunks are a few pixels each: they stop drawing well before the ground does.
                SceneObject plants = runtime.CreateObject($"Plants {c.Ix},{c.Iz}", world.Transform);
                plants.Layer = Layers.Vegetation;
                plants.AddComponent<MeshFilter>().SharedMesh = c.Plants;
                MeshRenderer pr = plants.AddComponent<MeshRenderer>();
                pr.SharedMaterials = materials;
                // LodOrigin takes a transform, and the plants object is never moved to its chunk,
                // so a child placed at the chunk's centre gives the distance its reference point.
                SceneObject centre = runtime.CreateObject("Centre", plants.Transform);
                centre.Transform.Position = c.Centre;
                pr.LodOrigin = centre.Transform;
                pr.LodDistance = MapBuilder.PlantDistance;
            }

            SceneObject ground = runtime.CreateObject($"Ground {c.Ix},{c.Iz}", colliders.Transform);
            ground.Layer = Layers.Terrain;
            ground.Tag = groundTag;
            ground.AddComponent<MeshCollider>().SetMesh(c.GroundVertices, c.GroundIndices);
            ground.AddComponent<GroundDust>().Map = def;
            // A chunk with no street has an empty index list and gets no street collider.
            if (c.StreetIndices.Length > 0)
            {
                SceneObject street = runtime.CreateObject($"Street {c.Ix},{c.Iz}", colliders.Transform);
                street.Layer = Layers.Road;
                street.Tag = "Street";
                street.AddComponent<MeshCollider>().SetMesh(c.StreetVertices, c.StreetIndices);
            }
        }

        SceneObject solids = runtime.CreateObject("Buildings", world.Transform);
        foreach (MapSolid s in map.Solids)
        {
            // Only a collider is made here, with no renderer. It carries the same tag as the
            // streets but its own layer.
            SceneObject o = runtime.CreateObject(s.Kind.ToString(), solids.Transform);
            o.Layer = Layers.Buildings;
            o.Tag = "Street";
            o.Transform.Position = s.Center;
            o.Transform.Rotation = s.Rotation;
            o.AddComponent<BoxCollider>().Size = s.Size;
        }

        SceneObject boundary = runtime.CreateObject("Boundary", world.Transform);
        float e = MapDefinition.Extent;
        // Four walls 10 thick are centred on the map's edges, so their inner faces stand at Extent
        // - 5, just where MapTerrain's edge berm reaches its full height. Centred at y 60 and 200
        // tall, they span y -40 to 160.
        foreach ((Vector3 c, Vector3 size) in new[]
        {
            (new Vector3(e, 60, 0), new Vector3(10, 200, 2 * e)), (new Vector3(-e, 60, 0), new Vector3(10, 200, 2 * e)),
            (new Vector3(0, 60, e), new Vector3(2 * e, 200, 10)), (new Vector3(0, 60, -e), new Vector3(2 * e, 200, 10)),
        })
        {
            SceneObject wall = runtime.CreateObject("Wall", boundary.Transform);
            wall.Transform.Position = c;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        // Needs at least three parked sets in the map; a shorter list throws here.
        Transform[] parkedSets =
        [
            Spots(runtime, world, "Parked Car Set 1", map.ParkedSets[0]),
            Spots(runtime, world, "Parked Car Set 2", map.ParkedSets[1]),
            Spots(runtime, world, "Parked Car Set 3", map.ParkedSets[2]),
        ];
        Transform streetSpawns = Spots(runtime, world, "Parked Car Street Spawns", map.StreetSpawns);
        // Crowd and prop spots are bare positions, so they get an identity rotation to fit Spots.
        Spots(runtime, world, "Crowd Spots", map.CrowdSpots.Select(p => new MapPose(p, Quaternion.Identity)).ToArray());
        Spots(runtime, world, "Prop Spots", map.PropSpots.Select(p => new MapPose(p, Quaternion.Identity)).ToArray());

        LightProps.Place(runtime, world, map);

        SceneObject mapCam = runtime.CreateObject("Map Camera", world.Transform);
        mapCam.Tag = MapCameraTag;
        mapCam.Transform.Position = new Vector3(0, 1200, 0);
        // A quarter turn about X points the camera along the vertical. From y 1200, the far plane
        // of 2000 reaches down to y -800.
        mapCam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Camera cam = mapCam.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = e;
        cam.FarClipPlane = 2000f;
        cam.NearClipPlane = 1f;
        cam.Depth = 5;
        // Starts disabled, so it draws nothing until other code enables it.
        cam.Enabled = false;
        mapCam.AddComponent<ClearViewCamera>();

        runtime.CreateObject("Skid Marks", world.Transform).AddComponent<SkidMarks>();
        MapWorld.Populate(runtime, world, map, parkedSets, streetSpawns);

        // Each map scene has its own receiver; the manager shows it when this is a map scene.
        CarMeshShadReceiverManager receivers = runtime.CreateObject("Mesh Shadow Receivers", world.Transform).AddComponent<CarMeshShadReceiverManager>();
        // Matches by scene name, not by reference. Any index but 0 or 1, including the -1 of no
        // match, ends in the map3 slot.
        int index = MapCatalog.Definitions.ToList().FindIndex(d => d.SceneName == def.SceneName);
        if (index == 0)
        {
            receivers.map1_MeshShadowReceiver = receiver;
        }
        else if (index == 1)
        {
            receivers.map2_MeshShadowReceiver = receiver;
        }
        else
        {
            receivers.map3_MeshShadowReceiver = receiver;
        }

        return world;
    }

    /// <summary>
    /// Makes one child per pose, in array order and numbered from 0; an empty array gives a group
    /// without children.
    /// </summary>
    private static Transform Spots(GameRuntime runtime, SceneObject world, string name, MapPose[] poses)
    {
        SceneObject group = runtime.CreateObject(name, world.Transform);
        for (int i = 0; i < poses.Length; i++)
        {
            SceneObject p = runtime.CreateObject($"{name} {i}", group.Transform);
            p.Transform.Position = poses[i].Position;
            p.Transform.Rotation = poses[i].Rotation;
        }

        return group.Transform;
    }
}

/// <summary>A camera that looks from far above: the haze that hides the distance at ground level would grey out the whole map.</summary>
public sealed class ClearViewCamera : Component, ICameraRenderListener
{
    /// <summary>
    /// Holds the fog setting between the two callbacks, so each pre-render must be followed by its
    /// post-render before the next one begins.
    /// </summary>
    private bool _fog;

    public void OnPreRender(Camera camera)
    {
        RenderEnvironment env = RenderWorld.Of(Runtime).Environment;
        _fog = env.Fog;
        env.Fog = false;
    }

    /// <summary>
    /// Restores the saved value instead of true, so fog that was already off stays off.
    /// </summary>
    public void OnPostRender(Camera camera) => RenderWorld.Of(Runtime).Environment.Fog = _fog;
}
