/*
 * Builds crowd figures in code, either as an animated hierarchy of root, body and arms or as one
 * flat cut-out. A variant number picks build, clothes and skin through Look and also indexes the
 * lazily filled mesh arrays, so spectators of one variant share their meshes. The first 3D build
 * makes the body and arms meshes of all variants at once, and the first flat build does the same
 * for the cut-outs. Colours are stored per vertex, which lets a single material serve them all.
 */
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Animation;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.World;

/// <summary>Spectators made in code: three body types, clothes palettes, a body and an arms mesh each.</summary>
public static class PeopleMeshes
{
    /// <summary>
    /// Must equal the length of Builds, which is indexed by v % BodyTypes.
    /// </summary>
    public const int BodyTypes = 3;
    /// <summary>
    /// Names both the scene object in Build3D and the clip track that turns it, so the two must
    /// stay the same; ArmsPart works likewise.
    /// </summary>
    public const string BodyPart = "Body";
    public const string ArmsPart = "Arms";

    private static readonly (float Height, float Width)[] Builds = [(1.75f, 0.40f), (1.82f, 0.52f), (1.55f, 0.36f)];

    /// <summary>
    /// Variants() counts these rows, so each row added here gives three more variants and three
    /// more meshes in every array.
    /// </summary>
    private static readonly (ColorRGBA Shirt, ColorRGBA Trousers)[] Clothes =
    [
        (new ColorRGBA(0.80f, 0.12f, 0.10f), new ColorRGBA(0.15f, 0.17f, 0.25f)),
        (new ColorRGBA(0.95f, 0.85f, 0.20f), new ColorRGBA(0.20f, 0.20f, 0.22f)),
        (new ColorRGBA(0.15f, 0.40f, 0.80f), new ColorRGBA(0.45f, 0.38f, 0.28f)),
        (new ColorRGBA(0.90f, 0.90f, 0.88f), new ColorRGBA(0.10f, 0.30f, 0.55f)),
        (new ColorRGBA(0.20f, 0.55f, 0.25f), new ColorRGBA(0.25f, 0.22f, 0.20f)),
    ];

    private static readonly ColorRGBA[] Skins = [new(0.93f, 0.76f, 0.62f), new(0.62f, 0.43f, 0.30f), new(0.40f, 0.27f, 0.18f)];

    private static readonly Lazy<Mesh[]> BodyMeshes = new(() => Variants(Body));
    private static readonly Lazy<Mesh[]> ArmMeshes = new(() => Variants(Arms));
    private static readonly Lazy<Mesh[]> FlatMeshes = new(() => Variants(Flat));

    /// <summary>
    /// Three builds times five outfits give 15, so valid mesh indices run from 0 to 14.
    /// </summary>
    public static int Variants() => BodyTypes * Clothes.Length;

    /// <summary>One lit, vertex-coloured material for every spectator, so they never differ but in mesh.</summary>
    public static Material Material { get; } = new(ShaderNames.Lit, "Spectators") { Color = ColorRGBA.White };

    /// <summary>Idle sway, then four cheers; arms rotate about the shoulders, the body tilts a little.</summary>
    public static IReadOnlyList<FigureClip> Clips { get; } =
    [
        Clip("Idle", 1.6f, 8f, 2f),
        Clip("Applause", 0.5f, -55f, 4f),
        Clip("Applause2", 0.4f, -70f, 3f),
        Clip("Celebration", 0.8f, -160f, 6f),
        Clip("Celebration2", 0.6f, -140f, 8f),
        Clip("Celebration3", 1.0f, -175f, 5f),
    ];

    /// <summary>A 3D spectator under <paramref name="parent"/>: feet at its origin, facing +z; an animator with every clip.</summary>
    public static SceneObject Build3D(Func<string, Transform?, SceneObject> create, Transform parent, int variant)
    {
        // Wraps the number into the mesh arrays: 17 becomes 2, and -7 gives the same figure as 7.
        int v = Math.Abs(variant) % Variants();
        (float h, _) = Builds[v % BodyTypes];
        SceneObject root = create("Spectator", parent);
        root.Layer = Layers.Crowd;
        SceneObject body = create(BodyPart, root.Transform);
        body.Layer = Layers.Crowd;
        body.AddComponent<MeshFilter>().SharedMesh = BodyMeshes.Value[v];
        body.AddComponent<MeshRenderer>().SharedMaterial = Material;
        SceneObject arms = create(ArmsPart, body.Transform);
        arms.Layer = Layers.Crowd;
        // The arms mesh has its origin at the shoulders, so this height is the pivot of the swing.
        // For a 1.75 m build it is 1.40 m, just under the torso top at 0.81 of the height. Being a
        // child of the body, the arms also follow its tilt.
        arms.Transform.LocalPosition = new Vector3(0, h * 0.80f, 0);
        arms.AddComponent<MeshFilter>().SharedMesh = ArmMeshes.Value[v];
        arms.AddComponent<MeshRenderer>().SharedMaterial = Material;
        FigureAnimator anim = root.AddComponent<FigureAnimator>();
        foreach (FigureClip c in Clips)
        {
            anim.AddClip(c);
        }

        return root;
    }

    /// <summary>A flat spectator: one double-sided cut-out, facing +z.</summary>
    public static SceneObject Build2D(Func<string, Transform?, SceneObject> create, Transform parent, int variant)
    {
        int v = Math.Abs(variant) % Variants();
        SceneObject root = create("Flat Spectator", parent);
        root.Layer = Layers.Crowd;
        root.AddComponent<MeshFilter>().SharedMesh = FlatMeshes.Value[v];
        root.AddComponent<MeshRenderer>().SharedMaterial = Material;
        return root;
    }

    /// <summary>
    /// Makes a clip of three keys per track. The last key repeats the first, so playing it again
    /// starts without a jump. Applause takes the arms from -16.5 to -55 degrees and back in half a
    /// second, while the body leans from -4 to 4 and returns.
    /// </summary>
    private static FigureClip Clip(string name, float length, float armDegrees, float bodyDegrees)
    {
        // A negative angle about x swings the hanging arms forward, towards +z; -90 would hold
        // them level and -160 nearly overhead.
        Quaternion Arm(float d) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, d * MathF.PI / 180f);
        Quaternion Tilt(float d) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * MathF.PI / 180f);
        return new FigureClip(
            name,
            new FigureTrack(ArmsPart, [new(0f, Arm(armDegrees * 0.3f)), new(length / 2, Arm(armDegrees)), new(length, Arm(armDegrees * 0.3f))]),
            new FigureTrack(BodyPart, [new(0f, Tilt(-bodyDegrees)), new(length / 2, Tilt(bodyDegrees)), new(length, Tilt(-bodyDegrees))]));
    }

    private static Mesh[] Variants(Func<int, Mesh> make) => Enumerable.Range(0, Variants()).Select(make).ToArray();

    /// <summary>
    /// The remainder by three picks the build and the quotient the clothes, so 0 to 14 covers each
    /// pairing once. Variant 7 gets build 1, clothes 2 (the blue shirt) and skin 1. The quotient is
    /// not wrapped, so v must already be below Variants().
    /// </summary>
    private static (float H, float W, ColorRGBA Shirt, ColorRGBA Trousers, ColorRGBA Skin) Look(int v)
    {
        (float h, float w) = Builds[v % BodyTypes];
        (ColorRGBA shirt, ColorRGBA trousers) = Clothes[v / BodyTypes];
        return (h, w, shirt, trousers, Skins[v % Skins.Length]);
    }

    private static Mesh Body(int v)
    {
        (float h, float w, ColorRGBA shirt, ColorRGBA trousers, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        // The shares add up to 0.94 of the height; the head gap and the cap box bring a 1.75 m
        // figure to about 1.70 m.
        float leg = h * 0.47f, torso = h * 0.34f, head = h * 0.13f;
        b.Color = trousers;
        // Each leg spans 0.04 to 0.44 of the width from the centre line, which leaves a slit
        // between them.
        b.Box(0, new Vector3(-w * 0.24f, leg / 2, 0), new Vector3(w * 0.4f, leg, 0.22f));
        b.Box(0, new Vector3(w * 0.24f, leg / 2, 0), new Vector3(w * 0.4f, leg, 0.22f));
        b.Color = shirt;
        b.Box(0, new Vector3(0, leg + (torso / 2), 0), new Vector3(w, torso, 0.26f));
        b.Color = skin;
        b.Box(0, new Vector3(0, leg + torso + (head / 2) + 0.03f, 0), new Vector3(head * 0.8f, head, head * 0.9f));
        b.Color = new ColorRGBA(0.12f, 0.09f, 0.06f);
        // Sinks 4 cm into the head and is a little wider. The shift back in z keeps its front edge
        // behind the face.
        b.Box(0, new Vector3(0, leg + torso + head + 0.02f, -0.01f), new Vector3(head * 0.85f, 0.06f, head * 0.95f));
        return b.ToMesh($"Spectator Body {v}", smooth: false);
    }

    private static Mesh Arms(int v)
    {
        (float h, float w, ColorRGBA shirt, _, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        float arm = h * 0.36f;
        foreach (float side in (float[])[-1f, 1f])
        {
            // Puts the sleeve's inner side 5 mm outside the torso, so the two boxes do not cut
            // into each other.
            float x = side * ((w / 2) + 0.06f);
            b.Color = shirt;
            // Hangs down from y = 0, the pivot: the sleeve takes the upper 70% of the arm and the
            // hand box the remaining 30%.
            b.Box(0, new Vector3(x, -arm * 0.35f, 0), new Vector3(0.11f, arm * 0.7f, 0.12f));
            b.Color = skin;
            b.Box(0, new Vector3(x, -arm * 0.85f, 0), new Vector3(0.09f, arm * 0.3f, 0.1f));
        }

        return b.ToMesh($"Spectator Arms {v}", smooth: false);
    }

    private static Mesh Flat(int v)
    {
        (float h, float w, ColorRGBA shirt, ColorRGBA trousers, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        float leg = h * 0.47f, torso = h * 0.34f, head = h * 0.13f;
        void Panel(float x0, float x1, float y0, float y1, ColorRGBA c)
        {
            b.Color = c;
            Vector3 a = new(x0, y0, 0), bb = new(x1, y0, 0), cc = new(x1, y1, 0), d = new(x0, y1, 0);
            // The same corners go in twice with opposite normals, one for each side of the
            // cut-out.
            b.Quad(0, a, bb, cc, d, Vector3.UnitZ);
            b.Quad(0, a, bb, cc, d, -Vector3.UnitZ);
        }

        Panel(-w * 0.45f, w * 0.45f, 0, leg, trousers);
        // The extra 10 cm on each side stands in for the arms, which have no panel of their own.
        Panel(-w / 2 - 0.1f, w / 2 + 0.1f, leg, leg + torso, shirt);
        Panel(-head * 0.4f, head * 0.4f, leg + torso + 0.02f, leg + torso + head, skin);
        return b.ToMesh($"Flat Spectator {v}", smooth: false);
    }
}
