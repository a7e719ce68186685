/*
 * Makes and shares the meshes and materials of small world props. Each mesh sits behind a Lazy, so
 * it is built on the first read of its property and reused after that, while the materials are
 * created when the class is initialised. The private makers fill a MeshBuilder with coloured
 * shapes, and Draw puts a finished mesh and a material on a scene object.
 */
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.World;

/// <summary>The flat props that face the viewer, made in code: 2D trees, sign boards, grass tufts, a light pair on the sign post.</summary>
public static class WorldProps
{
    private static readonly Lazy<Mesh[]> Trees = new(() => [Tree(0, 7f, 3.2f), Tree(1, 9f, 3.8f), Tree(2, 5.5f, 2.6f)]);
    private static readonly Lazy<Mesh> Board = new(MakeBoard);
    /// <summary>
    /// Centred at half its height, so the post stands on y = 0 and ends at 4.4 m.
    /// </summary>
    private static readonly Lazy<Mesh> Post = new(() => Box("Sign Post", new Vector3(0, 2.2f, 0), new Vector3(0.25f, 4.4f, 0.25f), new ColorRGBA(0.35f, 0.35f, 0.37f)));
    private static readonly Lazy<Mesh> Grass = new(MakeGrass);
    private static readonly Lazy<Mesh> Shadow = new(() => Cars.CarBodyBuilder.ShadowQuad(6.5f, 2.2f));
    /// <summary>
    /// White, so one mesh serves both lamp colours and the hue comes from RedLamp or BlueLamp.
    /// </summary>
    private static readonly Lazy<Mesh> Lamp = new(() => Box("Flash Lamp", Vector3.Zero, new Vector3(0.35f, 0.25f, 0.35f), ColorRGBA.White));

    public static Material Lit { get; } = new(ShaderNames.Lit, "World Props") { Color = ColorRGBA.White };

    public static Material GrassMaterial { get; } = MakeGrassMaterial();

    public static Material RedLamp { get; } = new(ShaderNames.Glow, "Flash Red") { Color = new ColorRGBA(1.6f, 0.15f, 0.1f) };

    public static Material BlueLamp { get; } = new(ShaderNames.Glow, "Flash Blue") { Color = new ColorRGBA(0.15f, 0.35f, 1.7f) };

    /// <summary>
    /// The 3 is the number of entries in Trees and must change with it; kind 4 gives tree 1.
    /// </summary>
    public static Mesh TreeMesh(int kind) => Trees.Value[Math.Abs(kind) % 3];

    public static Mesh BoardMesh => Board.Value;

    public static Mesh PostMesh => Post.Value;

    public static Mesh GrassMesh => Grass.Value;

    public static Mesh ShadowMesh => Shadow.Value;

    public static Mesh LampMesh => Lamp.Value;

    /// <summary>
    /// Adds the components without looking for existing ones, so call it once per object.
    /// </summary>
    public static void Draw(SceneObject o, Mesh mesh, Material material, int layer)
    {
        o.Layer = layer;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Mesh Box(string name, Vector3 c, Vector3 size, ColorRGBA color)
    {
        var b = new MeshBuilder { Color = color };
        b.Box(0, c, size);
        return b.ToMesh(name, smooth: false);
    }

    /// <summary>
    /// Takes the corners in order round the outline. The normals are fixed to +z and -z, so the
    /// shape must lie in a plane of constant z.
    /// </summary>
    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e)
    {
        b.Quad(0, a, c, d, e, Vector3.UnitZ);
        b.Quad(0, a, c, d, e, -Vector3.UnitZ);
    }

    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d)
    {
        b.Triangle(0, a, c, d, Vector3.UnitZ);
        b.Triangle(0, a, c, d, -Vector3.UnitZ);
    }

    /// <summary>A flat tree in the xy plane facing +z: a trunk and three stacked crowns.</summary>
    private static Mesh Tree(int kind, float height, float width)
    {
        var b = new MeshBuilder { Color = new ColorRGBA(0.36f, 0.25f, 0.15f) };
        float trunk = height * 0.3f;
        // The trunk runs 0.4 m up into the lowest crown, so no gap shows between them.
        TwoSided(b, new(-0.18f, 0, 0), new(0.18f, 0, 0), new(0.18f, trunk + 0.4f, 0), new(-0.18f, trunk + 0.4f, 0));
        float greenShift = kind * 0.05f;
        for (int i = 0; i < 3; i++)
        {
            // Higher crowns get more green, and a higher kind gets more red: 0.16, 0.21, then
            // 0.26.
            b.Color = new ColorRGBA(0.16f + greenShift, 0.38f + (i * 0.05f), 0.14f);
            // Crowns start a quarter of the remaining height apart but are 0.55 of it tall, so
            // they overlap. For the 7 m tree they start at 2.1, 3.325 and 4.55 m, and the last tip
            // reaches 7.245 m, slightly above the nominal height.
            float y0 = trunk + (i * (height - trunk) * 0.25f), y1 = y0 + ((height - trunk) * 0.55f);
            float hw = width / 2 * (1f - (i * 0.22f));
            TwoSided(b, new(-hw, y0, 0), new(hw, y0, 0), new(0, y1, 0));
        }

        return b.ToMesh($"Flat Tree {kind}", smooth: false);
    }

    /// <summary>A 6 × 3 m sign panel centred on its origin, facing +z: a frame and coloured bands.</summary>
    private static Mesh MakeBoard()
    {
        var b = new MeshBuilder { Color = new ColorRGBA(0.92f, 0.92f, 0.9f) };
        TwoSided(b, new(-3, -1.5f, 0), new(3, -1.5f, 0), new(3, 1.5f, 0), new(-3, 1.5f, 0));
        ColorRGBA[] bands = [new(0.85f, 0.15f, 0.1f), new(0.1f, 0.1f, 0.12f), new(0.95f, 0.7f, 0.1f)];
        for (int i = 0; i < bands.Length; i++)
        {
            b.Color = bands[i];
            // Bands are stacked from the bottom, 0.6 m tall with 0.25 m between them: they start
            // at -1.2, -0.35 and 0.5.
            float y0 = -1.2f + (i * 0.85f);
            // Each side has its own quad, 2 cm off the panel, because a band in the panel's own
            // plane would fight it for depth. That is why TwoSided is not used here.
            b.Quad(0, new(-2.7f, y0, 0.02f), new(2.7f, y0, 0.02f), new(2.7f, y0 + 0.6f, 0.02f), new(-2.7f, y0 + 0.6f, 0.02f), Vector3.UnitZ);
            b.Quad(0, new(-2.7f, y0, -0.02f), new(2.7f, y0, -0.02f), new(2.7f, y0 + 0.6f, -0.02f), new(-2.7f, y0 + 0.6f, -0.02f), -Vector3.UnitZ);
        }

        return b.ToMesh("Sign Board", smooth: false);
    }

    /// <summary>A tuft patch of crossed blades about 3 m across.</summary>
    private static Mesh MakeGrass()
    {
        var b = new MeshBuilder();
        // The seed is fixed and the draws are taken in sequence, six per blade, so adding or
        // reordering one changes the blades that follow.
        var rng = new DetRandom(77);
        for (int i = 0; i < 14; i++)
        {
            float x = (rng.NextFloat() - 0.5f) * 3f, z = (rng.NextFloat() - 0.5f) * 3f, h = 0.4f + (rng.NextFloat() * 0.5f);
            // Half a turn is enough, since a blade turned by 180 degrees covers the same triangle.
            float a = rng.NextFloat() * MathF.PI;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.25f;
            // This is d turned a quarter turn about the vertical, so it points straight out of the
            // blade's face.
            var n = new Vector3(-d.Z, 0, d.X);
            b.Color = new ColorRGBA(0.25f + (rng.NextFloat() * 0.1f), 0.5f + (rng.NextFloat() * 0.15f), 0.18f);
            var p = new Vector3(x, 0, z);
            b.Triangle(0, p - d, p + d, p + new Vector3(0, h, 0), n);
            b.Triangle(0, p - d, p + d, p + new Vector3(0, h, 0), -n);
        }

        return b.ToMesh("Grass Tufts", smooth: false);
    }

    private static Material MakeGrassMaterial()
    {
        var m = new Material(ShaderNames.Lit, "Grass") { Color = ColorRGBA.White };
        m.SetFloat("_Density", 1f);
        m.SetFloat("_Speed", 0.02f);
        return m;
    }
}
