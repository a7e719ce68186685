using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Animation;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.World;

/// <summary>
/// Spectators made in code: three builds in five sets of clothes, each a low-poly body (legs with shoes, a
/// tapered torso, a head with hair or a cap, a skirt for some) and an arms mesh that swings from the shoulders;
/// one mesh of each per variant, shared by every figure that wears it.
/// </summary>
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

    private static readonly (float Height, float Width)[] Builds = [(1.75f, 0.46f), (1.82f, 0.56f), (1.6f, 0.42f)];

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
        arms.Transform.LocalPosition = new Vector3(0, h * 0.75f, 0);
        arms.AddComponent<MeshFilter>().SharedMesh = ArmMeshes.Value[v];
        arms.AddComponent<MeshRenderer>().SharedMaterial = Material;
        FigureAnimator anim = root.AddComponent<FigureAnimator>();
        foreach (FigureClip c in Clips)
        {
            anim.AddClip(c);
        }

        return root;
    }

    /// <summary>A flat spectator: two crossed double-sided cut-outs, the main one facing +z.</summary>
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

    private static readonly ColorRGBA[] Hair = [new(0.1f, 0.07f, 0.05f), new(0.35f, 0.22f, 0.1f), new(0.75f, 0.6f, 0.3f), new(0.2f, 0.15f, 0.12f), new(0.55f, 0.52f, 0.5f)];
    private static readonly ColorRGBA Shoes = new(0.12f, 0.11f, 0.1f);

    // Every third figure of a build wears a cap, the small build a skirt in its trousers' colour.
    private static bool Cap(int v) => v % 4 == 1;

    private static bool Skirt(int v) => v % BodyTypes == 2 && v / BodyTypes % 2 == 0;

    private static Mesh Body(int v)
    {
        (float h, float w, ColorRGBA shirt, ColorRGBA trousers, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        float leg = h * 0.47f, torso = h * 0.3f, head = h * 0.12f;
        float neck = leg + torso;
        foreach (float side in (float[])[-1f, 1f])
        {
            float x = side * w * 0.23f;
            b.Color = Shoes;
            b.Box(0, new Vector3(x, 0.05f, 0.04f), new Vector3(w * 0.34f, 0.1f, 0.28f), Quaternion.Identity, bottom: false);
            b.Color = trousers;
            Limb(b, new Vector3(x, 0.08f, 0), new Vector3(x * 0.9f, leg, 0), w * 0.15f, w * 0.22f, 5, caps: false);
        }

        if (Skirt(v))
        {
            b.Color = trousers;
            Limb(b, new Vector3(0, leg * 0.55f, 0), new Vector3(0, leg + 0.02f, 0), w * 0.5f, w * 0.36f, 6, caps: false);
        }

        // The torso tapers from the shoulders to the waist; a collar of skin above it.
        b.Color = shirt;
        Limb(b, new Vector3(0, leg - 0.04f, 0), new Vector3(0, neck, 0), w * 0.46f, w * 0.56f, 6, squash: 0.6f);
        b.Color = skin;
        Limb(b, new Vector3(0, neck - 0.02f, 0), new Vector3(0, neck + 0.07f, 0), head * 0.28f, head * 0.26f, 5, caps: false);
        Ball(b, new Vector3(0, neck + 0.06f + (head * 0.55f), 0.01f), new Vector3(head * 0.42f, head * 0.55f, head * 0.46f), 3, 6);
        b.Color = Hair[v % Hair.Length];
        if (Cap(v))
        {
            b.Color = new ColorRGBA(shirt.R * 0.7f, shirt.G * 0.7f, shirt.B * 0.7f);
            Ball(b, new Vector3(0, neck + 0.1f + (head * 0.75f), -0.005f), new Vector3(head * 0.46f, head * 0.32f, head * 0.5f), 2, 6, upperOnly: true);
            b.Box(0, new Vector3(0, neck + 0.1f + (head * 0.76f), head * 0.5f), new Vector3(head * 0.6f, 0.02f, head * 0.4f));
        }
        else
        {
            Ball(b, new Vector3(0, neck + 0.08f + (head * 0.62f), -0.02f), new Vector3(head * 0.46f, head * 0.5f, head * 0.5f), 2, 6, upperOnly: true);
        }

        return b.ToMesh($"Spectator Body {v}", smooth: false);
    }

    /// <summary>Both arms hanging from the shoulders (the origin): sleeve, forearm and hand, so a clip can swing them together.</summary>
    private static Mesh Arms(int v)
    {
        (float h, float w, ColorRGBA shirt, _, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        float arm = h * 0.36f;
        foreach (float side in (float[])[-1f, 1f])
        {
            float x = side * ((w * 0.5f) + 0.06f);
            var shoulder = new Vector3(x, 0, 0);
            var elbow = new Vector3(x + (side * 0.03f), -arm * 0.5f, 0.02f);
            var wrist = new Vector3(x + (side * 0.02f), -arm * 0.92f, 0.05f);
            b.Color = shirt;
            Limb(b, shoulder, elbow, 0.07f, 0.075f, 4, caps: false);
            b.Color = skin;
            Limb(b, elbow, wrist, 0.05f, 0.062f, 4, caps: false);
            Ball(b, wrist + new Vector3(0, -0.05f, 0), new Vector3(0.045f, 0.065f, 0.04f), 2, 4);
        }

        return b.ToMesh($"Spectator Arms {v}", smooth: false);
    }

    /// <summary>A tapered prism of <paramref name="sides"/> from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="bEnd"/>, capped unless its ends are hidden; <paramref name="squash"/> flattens it front to back.</summary>
    private static void Limb(MeshBuilder b, Vector3 a, Vector3 bEnd, float ra, float rb, int sides, float squash = 1f, bool caps = true)
    {
        Vector3 axis = Vector3.Normalize(bEnd - a);
        Vector3 side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        Vector3 front = Vector3.Cross(side, axis);
        Vector3 Ring(Vector3 c, float r, int i)
        {
            float t = MathF.Tau * (i + 0.5f) / sides;
            return c + (side * MathF.Cos(t) * r) + (front * MathF.Sin(t) * r * squash);
        }

        for (int i = 0; i < sides; i++)
        {
            Vector3 p0 = Ring(a, ra, i), p1 = Ring(a, ra, i + 1), q0 = Ring(bEnd, rb, i), q1 = Ring(bEnd, rb, i + 1);
            Vector3 mid = (p0 + p1 + q0 + q1) / 4;
            Vector3 outward = mid - Vector3.Lerp(a, bEnd, 0.5f);
            b.Quad(0, p0, p1, q1, q0, outward);
            if (caps)
            {
                b.Triangle(0, a, p1, p0, -axis);
                b.Triangle(0, bEnd, q0, q1, axis);
            }
        }
    }

    /// <summary>A faceted ellipsoid of <paramref name="rings"/> bands and <paramref name="sides"/> segments; the top half only for hair and caps.</summary>
    private static void Ball(MeshBuilder b, Vector3 c, Vector3 r, int rings, int sides, bool upperOnly = false)
    {
        Vector3 P(int ring, int seg)
        {
            float lat = (MathF.PI * ring / rings) - (MathF.PI / 2);
            if (upperOnly)
            {
                lat = MathF.PI / 2 * ring / rings;
            }

            float lon = MathF.Tau * seg / sides;
            return c + new Vector3(MathF.Cos(lat) * MathF.Sin(lon) * r.X, MathF.Sin(lat) * r.Y, MathF.Cos(lat) * MathF.Cos(lon) * r.Z);
        }

        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < sides; seg++)
            {
                Vector3 a = P(ring, seg), bb = P(ring, seg + 1), cc = P(ring + 1, seg + 1), d = P(ring + 1, seg);
                Vector3 outward = ((a + bb + cc + d) / 4) - c;
                if (Vector3.DistanceSquared(a, bb) < 1e-10f)
                {
                    b.Triangle(0, a, cc, d, outward);
                }
                else if (Vector3.DistanceSquared(cc, d) < 1e-10f)
                {
                    b.Triangle(0, a, bb, cc, outward);
                }
                else
                {
                    b.Quad(0, a, bb, cc, d, outward);
                }
            }
        }
    }

    private static Mesh Flat(int v)
    {
        (float h, float w, ColorRGBA shirt, ColorRGBA trousers, ColorRGBA skin) = Look(v);
        var b = new MeshBuilder();
        float leg = h * 0.47f, torso = h * 0.3f, head = h * 0.12f;
        // Two crossed cut-outs, so a figure seen from its side still shows a body.
        void Panel(float x0, float x1, float y0, float y1, ColorRGBA c, float topInset = 0f)
        {
            b.Color = c;
            foreach (Quaternion q in (Quaternion[])[Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)])
            {
                Vector3 a = Vector3.Transform(new(x0, y0, 0), q), bb = Vector3.Transform(new(x1, y0, 0), q);
                Vector3 cc = Vector3.Transform(new(x1 - topInset, y1, 0), q), d = Vector3.Transform(new(x0 + topInset, y1, 0), q);
                Vector3 n = Vector3.Transform(Vector3.UnitZ, q);
                b.Quad(0, a, bb, cc, d, n);
                b.Quad(0, a, bb, cc, d, -n);
            }
        }

        // Two legs with a gap, a torso wider at the shoulders, arms at its sides, a head under its hair.
        Panel(-w * 0.34f, -w * 0.04f, 0, leg, trousers);
        Panel(w * 0.04f, w * 0.34f, 0, leg, trousers);
        Panel(-w * 0.4f, w * 0.4f, leg - 0.05f, leg + torso, shirt, topInset: -w * 0.1f);
        Panel(-w * 0.62f, -w * 0.5f, leg + 0.02f, leg + torso - 0.04f, skin);
        Panel(w * 0.5f, w * 0.62f, leg + 0.02f, leg + torso - 0.04f, skin);
        Panel(-head * 0.4f, head * 0.4f, leg + torso + 0.02f, leg + torso + head, skin);
        Panel(-head * 0.45f, head * 0.45f, leg + torso + (head * 0.8f), leg + torso + (head * 1.12f), Hair[v % Hair.Length], topInset: head * 0.12f);
        return b.ToMesh($"Flat Spectator {v}", smooth: false);
    }
}
