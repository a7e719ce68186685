/*
 * Bakes one lookup-table texture per colour filter by running a small grading function over
 * colours. Each entry of Grades pairs a name with a function, many of them built from Luma,
 * Saturate and Contrast; Tables clamps the graded colours and makes the textures on first use.
 * Names and All both follow the order of Grades, so one index means the same filter in either.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Luts;

/// <summary>The colour filters of the filter carousels, in order; filter 0 leaves the picture as it is.</summary>
public static class ColorFilters
{
    public const int Size = 16;

    private static readonly (string Name, Func<ColorRGBA, ColorRGBA> Grade)[] Grades =
    [
        ("Neutral", static c => c),
        ("Warm", static c => Saturate(new ColorRGBA((c.R * 1.08f) + 0.02f, c.G * 1.02f, c.B * 0.86f), 1.05f)),
        ("Cool", static c => new ColorRGBA(c.R * 0.88f, c.G * 1.0f, (c.B * 1.1f) + 0.03f)),
        ("Vivid", static c => Contrast(Saturate(c, 1.45f), 1.12f)),
        ("Faded", static c => Saturate(new ColorRGBA(0.1f + (c.R * 0.8f), 0.1f + (c.G * 0.8f), 0.12f + (c.B * 0.78f)), 0.7f)),
        ("Sepia", static c =>
        {
            float l = Luma(c);
            return new ColorRGBA((l * 1.07f) + 0.05f, (l * 0.9f) + 0.03f, l * 0.68f);
        }),
        ("Noir", static c => Contrast(new ColorRGBA(Luma(c), Luma(c), Luma(c)), 1.3f)),
        ("Teal and Orange", static c =>
        {
            float l = Luma(c);
            // The two tints are mixed by brightness. Black (l = 0) takes the whole shadow tint,
            // (0, 0.12, 0.16), which Contrast turns into about (-0.04, 0.09, 0.13); the red is
            // then clamped to 0.
            ColorRGBA shadow = new(0f, 0.12f, 0.16f), light = new(0.14f, 0.05f, -0.08f);
            return Contrast(new ColorRGBA(c.R + (shadow.R * (1 - l)) + (light.R * l), c.G + (shadow.G * (1 - l)) + (light.G * l), c.B + (shadow.B * (1 - l)) + (light.B * l)), 1.08f);
        }),
        ("Night", static c => Saturate(new ColorRGBA(c.R * 0.55f, c.G * 0.7f, (c.B * 0.95f) + 0.05f), 0.6f)),
        ("Sunset", static c => Contrast(new ColorRGBA((c.R * 1.12f) + 0.04f, c.G * 0.92f, (c.B * 0.9f) + 0.04f), 1.06f)),
    ];

    private static readonly Lazy<Texture2D[]> Tables = new(() =>
        Grades.Select(g => LutTexture.Create(Size, c => Clamp(g.Grade(c)), "LUT " + g.Name)).ToArray());

    /// <summary>
    /// Read from Grades during type initialisation, which runs in textual order, so it must stay
    /// below Grades.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Grades.Select(g => g.Name).ToArray();

    /// <summary>The tables in filter order, made once.</summary>
    public static IReadOnlyList<Texture2D> All => Tables.Value;

    /// <summary>Gives <paramref name="holder"/> the list of filters the carousels and the camera effect index into.</summary>
    public static LUTTextures AddTo(SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        LUTTextures list = holder.GetComponent<LUTTextures>() ?? holder.AddComponent<LUTTextures>();
        // A new array on each call, though the textures in it are shared by all holders.
        list.Lut_Textures = Tables.Value.Cast<Texture2D?>().ToArray();
        return list;
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its value and Saturate leaves it unchanged.
    /// </summary>
    private static float Luma(ColorRGBA c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    private static ColorRGBA Saturate(ColorRGBA c, float k)
    {
        float l = Luma(c);
        return new ColorRGBA(l + ((c.R - l) * k), l + ((c.G - l) * k), l + ((c.B - l) * k));
    }

    private static ColorRGBA Contrast(ColorRGBA c, float k) =>
        new(0.5f + ((c.R - 0.5f) * k), 0.5f + ((c.G - 0.5f) * k), 0.5f + ((c.B - 0.5f) * k));

    /// <summary>
    /// Applied after the whole grade, so Contrast still sees what Saturate pushed outside 0 to 1.
    /// </summary>
    private static ColorRGBA Clamp(ColorRGBA c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));
}
