using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.World;

namespace Skidline.Content.World;

/// <summary>
/// What lives around the player on a map: the parked-car spawners on the point sets, a spectator group
/// beside each stunt piece and a cluster of facing props on each prop spot.
/// </summary>
public static class MapWorld
{
    public const int Figures3D = 4;
    public const int Figures2D = 6;

    /// <summary>Adds spawners, crowds and props under <paramref name="world"/>, reading spots from the scene's spot groups.</summary>
    public static void Populate(GameRuntime runtime, SceneObject world, BuiltMap map, Transform[] parkedSets, Transform streetSpawns)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(parkedSets);
        ArgumentNullException.ThrowIfNull(streetSpawns);
        SceneObject managers = runtime.CreateObject("World Managers", world.Transform);
        managers.AddComponent<PlayerCarTransform>();
        managers.AddComponent<PlayerCarCamera>();

        // Spots come from the terrain's height; parked cars must sit on the collision surface itself.
        foreach (Transform set in parkedSets.Append(streetSpawns))
        {
            foreach (Transform spot in Children(set))
            {
                spot.Position = Ground(map, spot.Position);
            }
        }

        SceneObject sets = runtime.CreateObject("Parked Cars Spawn 2", world.Transform);
        Parked_Cars_Spawn_2 chained = sets.AddComponent<Parked_Cars_Spawn_2>();
        chained.cityMaker = world;
        chained.myTransforms_set1 = Children(parkedSets[0]);
        chained.myTransforms_set2 = Children(parkedSets[1]);
        chained.myTransforms_set3 = Children(parkedSets[2]);

        SceneObject rows = runtime.CreateObject("Parked Cars Spawn 3", world.Transform);
        // The two spawners' points come from the same roadsides; a street point next to a set point could
        // put one car on top of another.
        Transform[] setPoints = [.. parkedSets.SelectMany(Children)];
        rows.AddComponent<Parked_Cars_Spawn_3>().spawnTransforms =
            [.. Children(streetSpawns).Where(p => setPoints.All(q => Vector3.DistanceSquared(p.Position, q.Position) > 7f * 7f))];

        SceneObject crowds = runtime.CreateObject("Crowds", world.Transform);
        PieceDef[] pieces = map.Definition.Pieces;
        for (int i = 0; i < map.CrowdSpots.Length; i++)
        {
            Vector3 toward = i < pieces.Length ? new Vector3(pieces[i].X, map.CrowdSpots[i].Y, pieces[i].Z) : map.CrowdSpots[i] + Vector3.UnitZ;
            Crowd(runtime, crowds.Transform, map, map.CrowdSpots[i], toward, i);
        }

        SceneObject props = runtime.CreateObject("Facing Props", world.Transform);
        for (int i = 0; i < map.PropSpots.Length; i++)
        {
            Props(runtime, props.Transform, map, map.PropSpots[i], i);
        }
    }

    /// <summary>A group: 3D figures in a row facing the piece, flat figures in a wider row behind them.</summary>
    public static SceneObject Crowd(GameRuntime runtime, Transform parent, BuiltMap map, Vector3 centre, Vector3 toward, int seed)
    {
        SceneObject group = runtime.CreateObject($"Crowd {seed}", parent);
        group.Transform.Position = centre;
        GroupDistanceToPlayerCar near = group.AddComponent<GroupDistanceToPlayerCar>();
        Object_DistanceToPlayerCar shown = group.AddComponent<Object_DistanceToPlayerCar>();
        Vector3 ahead = toward - centre;
        ahead.Y = 0;
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var side = new Vector3(ahead.Z, 0, -ahead.X);
        Quaternion facing = MathUtil.LookRotation(ahead, Vector3.UnitY);

        for (int k = 0; k < Figures3D; k++)
        {
            Vector3 p = Ground(map, centre + (side * ((k - ((Figures3D - 1) / 2f)) * 1.2f)) + (ahead * ((k % 2) * 0.5f)));
            SceneObject fig = PeopleMeshes.Build3D((n, t) => runtime.CreateObject(n, t), group.Transform, (seed * 7) + k);
            fig.Transform.SetPositionAndRotation(p, facing);
            fig.AddComponent<AudienceLookAtCar>().groupDistToCar = near;
            fig.AddComponent<AnimatorsAnimationState>().animator = fig.GetComponent<Skidline.Engine.Animation.FigureAnimator>();
            // Far groups stay hidden until the camera comes near; each showing plays the idle once.
            fig.SetActive(false);
            shown.gosToDisable.Add(fig);
        }

        for (int k = 0; k < Figures2D; k++)
        {
            Vector3 p = Ground(map, centre - (ahead * (4f + ((k % 2) * 1.5f))) + (side * ((k - ((Figures2D - 1) / 2f)) * 1.5f)));
            SceneObject fig = PeopleMeshes.Build2D((n, t) => runtime.CreateObject(n, t), group.Transform, (seed * 11) + k + 3);
            fig.Transform.SetPositionAndRotation(p, facing);
            fig.AddComponent<Lod3AudienceLookAtCar>().groupDistToCar = near;
            fig.AddComponent<Lod3DistanceToPlayerCar>();
        }

        return group;
    }

    /// <summary>A cluster: three 2D trees (near, middle, far from the spot), a sign board with a near-camera shadow, grass, a flashing pair.</summary>
    public static SceneObject Props(GameRuntime runtime, Transform parent, BuiltMap map, Vector3 spot, int seed)
    {
        SceneObject cluster = runtime.CreateObject($"Props {seed}", parent);
        cluster.Transform.Position = spot;
        TreeType[] kinds = [TreeType.Close, TreeType.MediumClose, TreeType.Far];
        for (int k = 0; k < kinds.Length; k++)
        {
            float a = (seed * 1.7f) + (k * 2.1f);
            float r = 6f + (k * 9f);
            SceneObject tree = runtime.CreateObject($"2D Tree {kinds[k]}", cluster.Transform);
            tree.Transform.Position = Ground(map, spot + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            WorldProps.Draw(tree, WorldProps.TreeMesh(seed + k), WorldProps.Lit, Layers.Vegetation);
            tree.AddComponent<TreesLookAtCar>()._treeType = kinds[k];
        }

        Vector3 foot = Ground(map, spot);
        SceneObject post = runtime.CreateObject("Sign Post", cluster.Transform);
        post.Transform.Position = foot;
        WorldProps.Draw(post, WorldProps.PostMesh, WorldProps.Lit, Layers.Props);
        SceneObject board = runtime.CreateObject("Sign Board", cluster.Transform);
        board.Transform.Position = foot + new Vector3(0, 5.8f, 0);
        WorldProps.Draw(board, WorldProps.BoardMesh, WorldProps.Lit, Layers.Props);
        board.AddComponent<CameraFacing>();
        // A blob on the ground rather than an engine projector: a projector redraws every ground chunk it
        // touches, some 10k triangles per board, where the blob is two.
        SceneObject shadow = runtime.CreateObject("Projector Shadow", cluster.Transform);
        shadow.Transform.Position = foot + new Vector3(0, 0.05f, 0);
        WorldProps.Draw(shadow, WorldProps.ShadowMesh, CarMaterials.Shadow, Layers.IgnoreRaycast);
        shadow.SetActive(false);
        board.AddComponent<CameraDistance>().ProjectorShadow = shadow;

        // Grass and the flashing pair only matter up close; the cluster shows them within 173 m of the camera.
        SceneObject near = runtime.CreateObject("Near Details", cluster.Transform);
        SceneObject grass = runtime.CreateObject("Grass", near.Transform);
        grass.Transform.Position = Ground(map, spot + new Vector3(3f, 0, -2.5f));
        WorldProps.Draw(grass, WorldProps.GrassMesh, WorldProps.GrassMaterial, Layers.Vegetation);
        grass.AddComponent<Density_RandomValue>();

        // The flashing pair sits on top of the sign post, which saves a pole's draw per cluster.
        SceneObject pair = runtime.CreateObject("Flash Lights", near.Transform);
        pair.Transform.Position = foot;
        AnimatedLights lights = pair.AddComponent<AnimatedLights>();
        lights.redLight = Lamp(runtime, pair.Transform, "Red Light", new Vector3(-0.3f, 4.55f, 0), WorldProps.RedLamp);
        lights.blueLight = Lamp(runtime, pair.Transform, "Blue Light", new Vector3(0.3f, 4.55f, 0), WorldProps.BlueLamp);
        near.SetActive(false);
        cluster.AddComponent<Object_DistanceToPlayerCar>().gosToDisable.Add(near);
        return cluster;
    }

    private static SceneObject Lamp(GameRuntime runtime, Transform parent, string name, Vector3 local, Material m)
    {
        SceneObject o = runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        WorldProps.Draw(o, WorldProps.LampMesh, m, Layers.Lights);
        return o;
    }

    /// <summary>The point moved onto the highest collision triangle (ground or street) under it, or the terrain height if none.</summary>
    public static Vector3 Ground(BuiltMap map, Vector3 p)
    {
        ArgumentNullException.ThrowIfNull(map);
        float best = float.NegativeInfinity;
        var flat = new Vector2(p.X, p.Z);
        ChunkSpan[] spans = Spans.GetValue(map, ChunkSpan.Of);
        for (int i = 0; i < spans.Length; i++)
        {
            // A chunk whose collision vertices all lie to one side of the point holds no triangle above it.
            MapChunk c = map.Chunks[i];
            if (spans[i].Ground.Holds(flat))
            {
                best = MathF.Max(best, Highest(c.GroundVertices, c.GroundIndices, flat));
            }

            if (spans[i].Street.Holds(flat))
            {
                best = MathF.Max(best, Highest(c.StreetVertices, c.StreetIndices, flat));
            }
        }

        return p with { Y = float.IsNegativeInfinity(best) ? map.Terrain.SurfaceHeight(p.X, p.Z) : best };
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BuiltMap, ChunkSpan[]> Spans = new();

    /// <summary>How far each chunk's ground and street collision reach on the ground plane.</summary>
    private readonly record struct ChunkSpan(Span2 Ground, Span2 Street)
    {
        public static ChunkSpan[] Of(BuiltMap map) =>
            [.. map.Chunks.Select(c => new ChunkSpan(Span2.Of(c.GroundVertices), Span2.Of(c.StreetVertices)))];
    }

    private readonly record struct Span2(Vector2 Min, Vector2 Max)
    {
        public bool Holds(Vector2 q) => q.X >= Min.X && q.X <= Max.X && q.Y >= Min.Y && q.Y <= Max.Y;

        public static Span2 Of(Vector3[] v)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (Vector3 p in v)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }

            return new Span2(min, max);
        }
    }

    private static float Highest(Vector3[] v, int[] idx, Vector2 q)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (q.X < MathF.Min(a.X, MathF.Min(b.X, c.X)) || q.X > MathF.Max(a.X, MathF.Max(b.X, c.X))
                || q.Y < MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) || q.Y > MathF.Max(a.Z, MathF.Max(b.Z, c.Z)))
            {
                continue;
            }

            // Barycentric weights in the xz plane give the height where a vertical line meets the triangle.
            float d = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
            if (MathF.Abs(d) < 1e-9f)
            {
                continue;
            }

            float w0 = (((b.Z - c.Z) * (q.X - c.X)) + ((c.X - b.X) * (q.Y - c.Z))) / d;
            float w1 = (((c.Z - a.Z) * (q.X - c.X)) + ((a.X - c.X) * (q.Y - c.Z))) / d;
            float w2 = 1f - w0 - w1;
            if (w0 >= -1e-5f && w1 >= -1e-5f && w2 >= -1e-5f)
            {
                best = MathF.Max(best, (w0 * a.Y) + (w1 * b.Y) + (w2 * c.Y));
            }
        }

        return best;
    }

    private static Transform[] Children(Transform t)
    {
        var list = new Transform[t.ChildCount];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = t.GetChild(i);
        }

        return list;
    }
}
