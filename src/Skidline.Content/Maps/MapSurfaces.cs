using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>The submeshes of a map chunk, one material each, shared by every chunk of every map.</summary>
public static class MapSurfaces
{
    /// <summary>
    /// Common holds null in this slot until For fills it in its own copy.
    /// </summary>
    public const int Ground = 0;
    public const int Rock = 1;
    public const int Asphalt = 2;
    public const int Kerb = 3;
    public const int Concrete = 4;
    public const int Hazard = 5;
    public const int Facade = 6;
    public const int Foliage = 7;
    public const int Bark = 8;
    public const int Metal = 9;
    public const int Glow = 10;
    public const int OfficeGlass = 11;
    public const int Brick = 12;
    public const int Cladding = 13;

    /// <summary>Road paint, rails and fences: a plain light finish coloured by the vertices.</summary>
    public const int Furniture = 14;
    /// <summary>
    /// One past the highest slot, 14 + 1; it is written by hand, so a new slot must raise it.
    /// </summary>
    public const int Count = 15;

    private static readonly Lazy<Material> Lamp = new(() => new Material(ShaderNames.Glow, "Lamp") { Color = new ColorRGBA(1.5f, 1.4f, 1.1f) });
    /// <summary>
    /// Position is the slot number: Lamp.Value is the eleventh entry, index 10, which is Glow.
    /// </summary>
    private static readonly Lazy<Material[]> Common = new(() =>
    [
        null!,
        Lit("Rock", SurfaceTextures.RockFace),
        Lit("Asphalt", SurfaceTextures.AsphaltRoad),
        Lit("Kerb", SurfaceTextures.KerbStones),
        Lit("Concrete", SurfaceTextures.ConcreteSlabs),
        Lit("Hazard", SurfaceTextures.HazardChevrons),
        Lit("Facade", SurfaceTextures.BuildingFacade),
        Lit("Foliage", SurfaceTextures.TreeFoliage),
        Lit("Bark", SurfaceTextures.TreeBark),
        Lit("Metal", SurfaceTextures.BrushedMetal, 0.6f),
        Lamp.Value,
        Lit("Office Glass", SurfaceTextures.OfficeGlass, 0.5f),
        Lit("Brick", SurfaceTextures.BrickFlats),
        Lit("Cladding", SurfaceTextures.MetalCladding, 0.3f),
        Lit("Furniture", SurfaceTextures.PlainPaint, 0.25f),
    ]);

    // One terrain material per map: the same patterns, each map's own colours (dry scrub in the desert and canyon).
    private static readonly Lazy<Material>[] Grounds =
    [
        new(() => Terrain("Grass", earth: new(1f, 0.97f, 0.92f), sand: new(1f, 0.98f, 0.92f), rock: new(0.92f, 0.96f, 1.02f))),
        new(() => Terrain("Sand", earth: new(1.12f, 0.96f, 0.8f), sand: new(1.02f, 0.98f, 0.92f), rock: new(1.12f, 0.94f, 0.8f), grass: new(1.25f, 1.05f, 0.72f))),
        new(() => Terrain("Dirt", earth: new(1.18f, 0.9f, 0.76f), sand: new(1.06f, 0.92f, 0.8f), rock: new(1.22f, 0.88f, 0.72f), grass: new(1.3f, 1.02f, 0.7f))),
    ];

    // Their pixels take a few hundred milliseconds: made on the main thread, they stalled the frame a map opens on.
    private static readonly Lazy<Task> Made = new(() => Task.Run(() =>
    {
        _ = SurfaceTextures.All();
        _ = Common.Value;
        foreach (Lazy<Material> g in Grounds)
        {
            _ = g.Value;
        }
    }));

    /// <summary>Starts making every map's materials and their textures off the main thread, once; the task is done when they are.</summary>
    public static Task Prepare() => Made.Value;

    /// <summary>True once <see cref="Prepare"/> has started the making (a scene built without it makes them itself, on its own thread).</summary>
    public static bool IsUnderWay => Made.IsValueCreated;

    /// <summary>The surface tag of the terrain itself.</summary>
    public static string GroundTag(GroundKind g) => g switch
    {
        GroundKind.Sand => "Sand",
        GroundKind.Dirt => "Dirt",
        _ => "Grass",
    };

    public static Material[] For(GroundKind ground)
    {
        // The clone is shallow: replacing the ground entry leaves Common untouched, but changing a
        // property of a shared material shows on every map.
        var m = (Material[])Common.Value.Clone();
        m[Ground] = Grounds[(int)ground].Value;
        return m;
    }

    private static Material Terrain(string name, ColorRGBA earth, ColorRGBA sand, ColorRGBA rock, ColorRGBA? grass = null)
    {
        var m = new Material(ShaderNames.Terrain, name) { MainTexture = SurfaceTextures.GroundPatterns };
        m.SetColor("_GrassColor", grass ?? ColorRGBA.White);
        m.SetColor("_EarthColor", earth);
        m.SetColor("_SandColor", sand);
        m.SetColor("_RockColor", rock);
        return m;
    }

    private static Material Lit(string name, Texture2D tex, float gloss = 0.1f)
    {
        var m = new Material(ShaderNames.Lit, name) { MainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }
}
