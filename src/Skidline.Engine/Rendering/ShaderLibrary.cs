/*
 * Describes, as plain data, what each shader expects from a material; nothing here compiles or
 * draws a shader. The table is built once, when the static library class is initialised: Build
 * lists one entry per shader, Make turns each entry's tuple lists into lookups, and the results
 * are stored by name. Callers then look an entry up with Find, test a name with Exists or walk the
 * whole table. Entries expose get-only properties and the table is not changed after it is built,
 * so every lookup of a name yields the same shared ShaderInfo instance.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>How a shader's output meets the picture.</summary>
public enum BlendKind
{
    /// <summary>
    /// The only kind that RenderQueue maps to 2000; a kind added to this enum would land at 3000
    /// with the blended ones unless that test changes too.
    /// </summary>
    Opaque,
    AlphaBlend,
    Additive,
}

/// <summary>What a shader offers a material: its named properties with their defaults, keywords and blending.</summary>
public sealed class ShaderInfo
{
    /// <summary>
    /// Keeps the collections it is given without copying them, so the caller must not change them
    /// afterwards.
    /// </summary>
    internal ShaderInfo(
        string name,
        BlendKind blend,
        IReadOnlyDictionary<string, float> floats,
        IReadOnlyDictionary<string, ColorRGBA> colors,
        IReadOnlyList<string> textures,
        IReadOnlyList<string> keywords)
    {
        Name = name;
        Blend = blend;
        Floats = floats;
        Colors = colors;
        Textures = textures;
        Keywords = keywords;
    }

    public string Name { get; }

    public BlendKind Blend { get; }

    /// <summary>Default render queue: opaque 2000, blended 3000 (drawn later, back to front).</summary>
    public int RenderQueue => Blend == BlendKind.Opaque ? 2000 : 3000;

    public IReadOnlyDictionary<string, float> Floats { get; }

    public IReadOnlyDictionary<string, ColorRGBA> Colors { get; }

    /// <summary>
    /// Names only: unlike floats and colours, textures carry no default value here.
    /// </summary>
    public IReadOnlyList<string> Textures { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>
    /// Matching is case-sensitive, and keywords do not count as properties: for the lit shader
    /// "_Color" gives true, while "_color" and "_EMISSION" give false.
    /// </summary>
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.Contains(name);
}

/// <summary>The shaders of <see cref="ShaderNames"/> with the property names the game's materials use.</summary>
public static class ShaderLibrary
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColor = "_EmissionColor";

    /// <summary>
    /// Must keep an entry for ShaderNames.Lit, because Find indexes it for unknown names and would
    /// throw without it. Static initialisers run in textual order, so a static readonly field that
    /// Build needs has to be declared above this one; the constants are exempt.
    /// </summary>
    private static readonly Dictionary<string, ShaderInfo> Shaders = Build();

    public static IEnumerable<ShaderInfo> All => Shaders.Values;

    /// <summary>The named shader, or the lit shader for an unknown name (so a typo still draws).</summary>
    public static ShaderInfo Find(string name) => Shaders.TryGetValue(name, out ShaderInfo? s) ? s : Shaders[ShaderNames.Lit];

    /// <summary>
    /// Tells a real name from one that Find would quietly answer with the lit shader.
    /// </summary>
    public static bool Exists(string name) => Shaders.ContainsKey(name);

    private static Dictionary<string, ShaderInfo> Build()
    {
        var white = ColorRGBA.White;
        var black = new ColorRGBA(0, 0, 0, 1);
        var list = new[]
        {
            Make(ShaderNames.Lit, BlendKind.Opaque, [("_Glossiness", 0.2f), ("_Metallic", 0f)], [(MainColor, white), (EmissionColor, black)], [MainTexture], [EmissionKeyword]),
            Make(
                ShaderNames.CarPaint,
                BlendKind.Opaque,
                [("_Metallic", 0.6f), ("_Glossiness", 0.8f), ("_ReflectionGlossiness", 0.85f), ("_FresnelPower", 4f)],
                [(MainColor, white), ("_ReflectionSpecular", new ColorRGBA(0.25f, 0.25f, 0.25f, 1f)), ("_FresnelColor", new ColorRGBA(1f, 1f, 1f, 0.35f)), (EmissionColor, black)],
                [MainTexture],
                [EmissionKeyword]),
            Make(
                ShaderNames.WheelRim,
                BlendKind.Opaque,
                [("_Glossiness", 0.8f), ("_ReflectionGlossiness", 0.8f)],
                [(MainColor, white), ("_OverlayColor", new ColorRGBA(1f, 1f, 1f, 0f)), ("_ReflectionSpecular", new ColorRGBA(0.5f, 0.5f, 0.5f, 1f))],
                [MainTexture],
                []),
            Make(ShaderNames.Glow, BlendKind.Opaque, [], [(MainColor, white)], [], []),
            Make(
                ShaderNames.PoliceLightBar,
                BlendKind.Opaque,
                [("_Red", 1f), ("_Blue", 1f)],
                [(MainColor, white), (EmissionColor, black)],
                [MainTexture],
                [EmissionKeyword]),
            Make(ShaderNames.TransparentShadow, BlendKind.AlphaBlend, [("_Alpha", 1f)], [(MainColor, new ColorRGBA(0, 0, 0, 1))], [MainTexture, "_ShadowTex"], []),
            Make(ShaderNames.Unlit, BlendKind.Opaque, [], [(MainColor, white)], [MainTexture], []),
            Make(ShaderNames.UnlitTransparent, BlendKind.AlphaBlend, [], [(MainColor, white)], [MainTexture], []),
            Make(
                ShaderNames.Terrain,
                BlendKind.Opaque,
                [("_DetailDistance", 60f)],
                [(MainColor, white), ("_GrassColor", white), ("_EarthColor", white), ("_SandColor", white), ("_RockColor", white)],
                [MainTexture],
                []),
        };
        // Ordinal comparison makes shader names case-sensitive, so a name in the wrong case counts
        // as unknown.
        var d = new Dictionary<string, ShaderInfo>(StringComparer.Ordinal);
        foreach (ShaderInfo s in list)
        {
            // The indexer overwrites, so of two entries with the same name the later one wins
            // without an error.
            d[s.Name] = s;
        }

        return d;
    }

    private static ShaderInfo Make(
        string name,
        BlendKind blend,
        (string Name, float Value)[] floats,
        (string Name, ColorRGBA Value)[] colors,
        string[] textures,
        string[] keywords)
    {
        var f = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach ((string n, float v) in floats)
        {
            // A property listed twice keeps its last value, where Add would throw during static
            // initialisation and make the library unusable.
            f[n] = v;
        }

        var c = new Dictionary<string, ColorRGBA>(StringComparer.Ordinal);
        foreach ((string n, ColorRGBA v) in colors)
        {
            c[n] = v;
        }

        return new ShaderInfo(name, blend, f, c, textures, keywords);
    }
}
