/*
 * Builds the materials for a car's surfaces, lights and shadow quads. Materials that depend on a
 * design, colour or plate texture come from methods that create a new instance on each call. The
 * rest are static properties built once, when the class is initialised, so every reader gets the
 * same instance and a change to one shows wherever it is used. The Lit and Mirror helpers fill in
 * the common shader values, and the static initialisers run in textual order, which the two shadow
 * materials depend on.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>The materials car templates share; paint is made per car so each model keeps its own colour.</summary>
public static class CarMaterials
{
    /// <summary>
    /// Only Livery.ClearCoat takes the first value of each pair below; every other livery takes the
    /// second. Clear coat is less metallic (0.35 against 0.55) but glossier, with a stronger
    /// reflection and Fresnel tint.
    /// </summary>
    public static Material Paint(CarDesign d)
    {
        var m = new Material(ShaderNames.CarPaint, "Car Paint") { Color = d.Paint };
        bool clear = d.Livery == Livery.ClearCoat;
        m.SetFloat("_Metallic", clear ? 0.35f : 0.55f);
        m.SetFloat("_Glossiness", clear ? 0.97f : 0.8f);
        m.SetFloat("_ReflectionGlossiness", clear ? 0.97f : 0.85f);
        m.SetColor("_ReflectionSpecular", clear ? new ColorRGBA(0.55f, 0.55f, 0.6f) : new ColorRGBA(0.25f, 0.25f, 0.25f));
        m.SetColor("_FresnelColor", clear ? new ColorRGBA(1f, 1f, 1f, 0.75f) : new ColorRGBA(1f, 1f, 1f, 0.35f));
        m.SetFloat("_FresnelPower", clear ? 2.2f : 4f);
        return m;
    }

    /// <summary>
    /// Uses the same shader as the body paint but ignores the livery, and leaves the reflection and
    /// Fresnel colours at whatever the shader starts with.
    /// </summary>
    public static Material Accent(CarDesign d)
    {
        var m = new Material(ShaderNames.CarPaint, "Accent Paint") { Color = d.Accent };
        m.SetFloat("_Metallic", 0.3f);
        m.SetFloat("_Glossiness", 0.8f);
        m.SetFloat("_ReflectionGlossiness", 0.85f);
        return m;
    }

    /// <summary>A number plate: its own texture, a satin finish.</summary>
    public static Material Plate(Texture2D plate)
    {
        var m = new Material(ShaderNames.Lit, "Plate") { MainTexture = plate, Color = new ColorRGBA(0.8f, 0.8f, 0.8f) };
        m.SetFloat("_Glossiness", 0.4f);
        // Plates are retroreflective: legible in the shade and by night.
        m.EnableKeyword(ShaderLibrary.EmissionKeyword);
        // The emission colour is set together with the keyword enabled above; the taillights pair
        // the two in the same way.
        m.SetColor(ShaderLibrary.EmissionColor, new ColorRGBA(0.22f, 0.22f, 0.21f, 1f));
        return m;
    }

    public static Material Trim { get; } = Lit("Trim", new ColorRGBA(0.05f, 0.05f, 0.055f), 0.3f, 0f);

    public static Material Chrome { get; } = Mirror("Chrome", new ColorRGBA(0.62f, 0.63f, 0.66f), metallic: 1f, reflection: 0.55f, fresnel: 0.15f);

    /// <summary>Tinted glass over a dark cabin: what shows is the sky and the ground it mirrors, brighter at a glancing view.</summary>
    public static Material Glass { get; } = Mirror("Glass", new ColorRGBA(0.05f, 0.065f, 0.08f), metallic: 0f, reflection: 0.22f, fresnel: 0.35f);

    public static Material Interior { get; } = Lit("Interior", new ColorRGBA(0.12f, 0.11f, 0.1f), 0.1f, 0f);

    public static Material Headlights { get; } = new(ShaderNames.Glow, "Headlights") { Color = new ColorRGBA(1.05f, 1.05f, 1f) };

    public static Material Taillights { get; } = MakeTaillights();

    public static Material Shadow { get; } = MakeShadow();

    public static Material LightBar { get; } = new(ShaderNames.PoliceLightBar, "Police Light Bar");

    /// <summary>
    /// Red is above 1 on purpose of hue: clamped to 1, the colour would shift from orange towards
    /// yellow.
    /// </summary>
    public static Material BoostFlame { get; } = new(ShaderNames.Glow, "Boost Flame") { Color = new ColorRGBA(1.6f, 0.7f, 0.2f) };

    public static Material Rubber { get; } = Lit("rubber", new ColorRGBA(0.06f, 0.06f, 0.065f), 0.15f, 0f);

    public static Material BrakeDisc { get; } = Lit("Brake Disc", new ColorRGBA(0.45f, 0.45f, 0.47f), 0.6f, 0.9f);

    public static Material Caliper { get; } = Lit("Caliper", new ColorRGBA(0.75f, 0.08f, 0.06f), 0.5f, 0.2f);

    /// <summary>
    /// One colour drives the base, the reflection and the overlay, so all three must change
    /// together for a rim to be recoloured evenly. The rim texture is shared between calls; the
    /// material is not.
    /// </summary>
    public static Material Rim(ColorRGBA c)
    {
        var m = new Material(ShaderNames.WheelRim, "Rim") { Color = c, MainTexture = Wheels.RimTexture.Texture };
        m.SetFloat("_Glossiness", 0.8f);
        m.SetFloat("_ReflectionGlossiness", 0.8f);
        m.SetColor("_ReflectionSpecular", c);
        m.SetColor("_OverlayColor", c);
        return m;
    }

    public static Material WheelGlow(ColorRGBA c) => new(ShaderNames.Glow, "FX_light Glow") { Color = c };

    /// <summary>A surface that mirrors the sky and ground through the paint shader's reflection and Fresnel values.</summary>
    private static Material Mirror(string name, ColorRGBA c, float metallic, float reflection, float fresnel)
    {
        // The reflection strength becomes a grey specular colour, while the Fresnel strength
        // travels in the alpha of a fixed bluish tint. Glass, for example, gets specular 0.22 in
        // each channel and Fresnel alpha 0.35.
        var m = new Material(ShaderNames.CarPaint, name) { Color = c };
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Glossiness", 0.95f);
        m.SetFloat("_ReflectionGlossiness", 0.95f);
        m.SetColor("_ReflectionSpecular", new ColorRGBA(reflection, reflection, reflection));
        m.SetColor("_FresnelColor", new ColorRGBA(0.75f, 0.8f, 0.85f, fresnel));
        m.SetFloat("_FresnelPower", 3f);
        return m;
    }

    /// <summary>
    /// Gloss comes before metallic and both are floats, so swapped arguments still compile. The
    /// brake disc passes 0.6 and 0.9, meaning gloss 0.6 and metallic 0.9.
    /// </summary>
    internal static Material Lit(string name, ColorRGBA c, float gloss, float metallic)
    {
        var m = new Material(ShaderNames.Lit, name) { Color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metallic);
        return m;
    }

    private static Material MakeTaillights()
    {
        Material m = Lit("Taillights", new ColorRGBA(0.55f, 0.02f, 0.02f), 0.8f, 0f);
        m.EnableKeyword(ShaderLibrary.EmissionKeyword);
        m.SetColor(ShaderLibrary.EmissionColor, new ColorRGBA(0.6f, 0.02f, 0.02f, 1f));
        return m;
    }

    /// <summary>The remote quad fades through "_Alpha"; its tint makes it as dark at rest as the own car's.</summary>
    public static Material RemoteShadow { get; } = MakeRemoteShadow();

    private static Material MakeShadow()
    {
        var m = new Material(ShaderNames.TransparentShadow, "Car Shadow") { MainTexture = BlobTexture() };
        m.SetFloat("_Alpha", 0.6f);
        return m;
    }

    private static Material MakeRemoteShadow()
    {
        // Reads the texture from Shadow, so the blob is generated once and both quads share it.
        // Shadow must stay declared above RemoteShadow: with the order reversed it would still be
        // null here and class initialisation would throw.
        var m = new Material(ShaderNames.TransparentShadow, "Remote Car Shadow") { MainTexture = Shadow.MainTexture };
        m.Color = new ColorRGBA(0, 0, 0, 0.36f);
        return m;
    }

    /// <summary>A soft rounded-rectangle blob: opaque in the middle, fading out from 0.72 of the extent.</summary>
    private static Texture2D BlobTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, mipMaps: false, "Car Shadow Blob") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Adding 0.5 samples the pixel centre, and the absolute value maps both halves to
                // 0 at the middle and nearly 1 at the border. For x = 0, u is 0.984.
                float u = MathF.Abs(((x + 0.5f) / n * 2) - 1), v = MathF.Abs(((y + 0.5f) / n * 2) - 1);
                // The fourth-power norm gives contours between a circle and a square. A corner
                // pixel reaches about 1.17, so the clamp below makes it fully transparent.
                float d = MathF.Pow(MathF.Pow(u, 4) + MathF.Pow(v, 4), 0.25f);
                float a = 1f - Math.Clamp((d - 0.72f) / 0.28f, 0, 1);
                // Squaring softens the outer fade: at d = 0.86, a is 0.5 and the stored alpha
                // 0.25.
                t.SetPixel(x, y, new ColorRGBA(0, 0, 0, a * a));
            }
        }

        t.Apply();
        return t;
    }
}
