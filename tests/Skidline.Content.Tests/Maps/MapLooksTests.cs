/*
 * Inspects the built maps as data and as loaded scenes. The start area test reads chunk meshes
 * directly, with Covers and Inside finding which surface kinds lie under a point. The other tests
 * load a map's scene into a TestWorld, run a frame, and look at the ground material, the sky or
 * the spectators' meshes. Surface numbers serve both as submesh indexes and as indexes into a
 * chunk's material array, so the two orders must match.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Content.World;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.World;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Maps;

/// <summary>What a player sees of each map as it opens: its own start area, textured ground, its sky, and spectators sharing their meshes.</summary>
public sealed class MapLooksTests
{
    /// <summary>
    /// The drawn surface under the middle of each map's start area, how bright its tint is there (pale
    /// plaza stone, dark runway; the camp's earth is weighed, not tinted), and what else stands or is painted round it.
    /// </summary>
    public static TheoryData<int, int, float, float, int> StartSurfaces() => new()
    {
        { 0, MapSurfaces.Concrete, 0.8f, 1.1f, MapSurfaces.Furniture },
        { 1, MapSurfaces.Concrete, 0.3f, 0.6f, MapSurfaces.Glow },
        { 2, MapSurfaces.Ground, 0f, 1f, MapSurfaces.Glow },
    };

    [Theory]
    [MemberData(nameof(StartSurfaces))]
    public void EachMapStartsOnAGroundOfItsOwnDressedForIt(int map, int surface, float darkest, float palest, int dressing)
    {
        BuiltMap built = MapCatalog.Get(map);
        SpawnArea s = built.Definition.Spawn;
        // A ground point is kept as a Vector2 whose Y holds the world Z, here and in Covers and
        // Inside.
        var middle = new Vector2((s.MinX + s.MaxX) / 2, (s.MinZ + s.MaxZ) / 2);
        // The pad must strictly contain the middle, and First throws if none does. With the 0.06
        // tolerance in Covers, a pad at height 10 accepts triangles whose mean height lies between
        // 9.96 and 10.08.
        float padTop = built.Definition.Pads.First(p => middle.X > p.MinX && middle.X < p.MaxX && middle.Y > p.MinZ && middle.Y < p.MaxZ).Height + 0.02f;
        int[] kinds = Enumerable.Range(0, MapSurfaces.Count).Where(k => Covers(built, k, middle, padTop, out _)).ToArray();
        Assert.Contains(surface, kinds);
        Covers(built, surface, middle, padTop, out ColorRGBA tint);
        Assert.InRange(tint.R, darkest, palest);
        // Only bare ground and furniture may share the spot with the expected surface; any other
        // kind there is a fault.
        Assert.DoesNotContain(kinds, k => k != surface && k != MapSurfaces.Ground && k != MapSurfaces.Furniture);

        // Not one even grey: the start's own markings, paving or camp stand on or round it.
        MapChunk chunk = built.Chunks.OrderBy(c => Vector2.DistanceSquared(new Vector2(c.Centre.X, c.Centre.Z), middle)).First();
        // Dressing may stand in any chunk centred within 300 of the start, while the next line
        // wants the surface itself in the nearest chunk.
        Assert.True(built.Chunks.Any(c => c.Mesh.GetTriangles(dressing).Length > 0 && Vector2.Distance(new Vector2(c.Centre.X, c.Centre.Z), middle) < 300f), $"no dressing near the start of map {map + 1}");
        Assert.True(chunk.Mesh.GetTriangles(surface).Length > 0);
    }

    [Fact]
    public void EveryMapDrawsItsGroundWithTheTerrainShaderAndAskyOfItsOwn()
    {
        var skies = new List<Texture2D?>();
        for (int map = 0; map < 3; map++)
        {
            using var world = new TestWorld();
            MapCatalog.RegisterScenes(world.Runtime);
            world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[map].SceneName);
            world.Frames(1);
            MeshRenderer chunk = world.Runtime.FindObjectsOfType<MeshRenderer>().First(r => r.SceneObject.Name.StartsWith("Chunk ", StringComparison.Ordinal));
            Material ground = chunk.SharedMaterials[MapSurfaces.Ground]!;
            Assert.Equal(ShaderNames.Terrain, ground.ShaderName);
            Assert.NotNull(ground.MainTexture);
            skies.Add(RenderWorld.Of(world.Runtime).Environment.SkyTexture);
        }

        // Distinct counts null as a value, so two skies and one missing one would still make
        // three; this check rules that out first.
        Assert.All(skies, Assert.NotNull);
        Assert.Equal(3, skies.Distinct().Count());
    }

    [Fact]
    public void TheLowGraphicsLevelDropsTheGroundsCloseUpDetailAndTheHighLevelBringsItBack()
    {
        using var world = new TestWorld();
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[2].SceneName);
        world.Frames(1);
        Material ground = world.Runtime.FindObjectsOfType<MeshRenderer>().First(r => r.SceneObject.Name.StartsWith("Chunk ", StringComparison.Ordinal)).SharedMaterials[MapSurfaces.Ground]!;
        QualitySettings quality = RenderWorld.Of(world.Runtime).Quality;
        // Low, high, then low again tests the change in both directions on one material. A frame
        // runs after each change, before the distance is read.
        foreach ((int limit, float detail) in new[] { (2, 0f), (0, TerrainDetail.HighDistance), (2, 0f) })
        {
            quality.GlobalTextureMipmapLimit = limit;
            world.Frames(1);
            Assert.Equal(detail, ground.GetFloat("_DetailDistance"));
        }
    }

    [Fact]
    public void SpectatorsOfAVariantShareOneBodyAndOneArmsMeshAndEachHasAHeadAndLimbs()
    {
        using var world = new TestWorld();
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[0].SceneName);
        world.Frames(1);
        List<MeshFilter> figures = world.Runtime.FindObjectsOfType<GroupDistanceToPlayerCar>()
            .SelectMany(g => g.SceneObject.GetComponentsInChildren<MeshFilter>(includeInactive: true)).ToList();
        int distinct = figures.Select(f => f.SharedMesh).Distinct().Count();
        // Parts must outnumber meshes by more than half again, in whole numbers: 10 meshes need at
        // least 16 parts. Without sharing the two counts would be equal.
        Assert.True(figures.Count > 3 * distinct / 2, $"{figures.Count} figure parts on {distinct} meshes");
        Assert.True(distinct <= 3 * PeopleMeshes.Variants(), $"{distinct} meshes for {PeopleMeshes.Variants()} variants");

        foreach (Mesh body in figures.Where(f => f.SceneObject.Name == PeopleMeshes.BodyPart).Select(f => f.SharedMesh!).Distinct())
        {
            // Low-poly but shaped: more than five boxes, far less than a car, and a person's height.
            Assert.InRange(body.TriangleCount, 80, 600);
            Vector3[] v = body.Vertices;
            // Heights are fractions of the figure's own top. For a top of 1.8 the shoulder band
            // runs from 1.26 to 1.503 and the neck band from 1.512 to 1.566; each width is the
            // largest distance from the middle in X.
            float top = v.Max(p => p.Y), shoulders = v.Where(p => p.Y > top * 0.7f && p.Y < top * 0.835f).Max(p => MathF.Abs(p.X));
            // Max throws on an empty sequence, so a neck band with no vertices counts as width 0.
            float neck = v.Where(p => p.Y > top * 0.84f && p.Y < top * 0.87f).DefaultIfEmpty(Vector3.Zero).Max(p => MathF.Abs(p.X));
            Assert.InRange(top, 1.4f, 1.95f);
            // With shoulders at 0.25 the neck must stay under 0.15, which a plain box of a torso
            // running up to the top would not.
            Assert.True(neck < shoulders * 0.6f, $"no head above the shoulders of {body.Name}: neck {neck}, shoulders {shoulders}, top {top}, x {v.Min(p => p.X)} … {v.Max(p => p.X)}");
        }
    }

    /// <summary>
    /// Returns at the first triangle of the submesh that lies over the point and whose mean corner
    /// height is within 0.06 of the given one. The tint is that of the triangle's first corner, not
    /// a blend, and white where the mesh has no colour for it; on false it is the default value.
    /// </summary>
    private static bool Covers(BuiltMap built, int sub, Vector2 p, float near, out ColorRGBA tint)
    {
        tint = default;
        foreach (MapChunk c in built.Chunks)
        {
            Vector3[] v = c.Mesh.Vertices;
            ColorRGBA[] colours = c.Mesh.Colors;
            int[] t = c.Mesh.GetTriangles(sub);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], d = v[t[i + 2]];
                if (MathF.Abs(((a.Y + b.Y + d.Y) / 3) - near) < 0.06f && Inside(p, a, b, d))
                {
                    tint = colours.Length > t[i] ? colours[t[i]] : ColorRGBA.White;
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Each value tells on which side of an edge the point lies, and equal signs mean inside. For
    /// corners (0, 0), (4, 0), (0, 4) in X and Z, the point (1, 1) gives 4, 8, 4 and is inside,
    /// while (5, 1) gives -8 for the second edge and is outside. Both windings are accepted, and a
    /// point on an edge counts as inside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 a, Vector3 b) => ((b.X - a.X) * (p.Y - a.Z)) - ((b.Z - a.Z) * (p.X - a.X));
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }
}
