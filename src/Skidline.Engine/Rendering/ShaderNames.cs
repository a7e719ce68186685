namespace Skidline.Engine.Rendering;

/// <summary>The shaders every backend provides; a material names one of these.</summary>
public static class ShaderNames
{
    /// <summary>Sun, hemisphere ambient and fog over the main texture, colour and vertex colour.</summary>
    public const string Lit = "Skidline/Lit";

    /// <summary>Metallic clear-coat paint with sky reflections and a Fresnel rim.</summary>
    public const string CarPaint = "Skidline/CarPaint";

    /// <summary>Tyre and rim: the texture's alpha marks the paintable rim, tinted by "_OverlayColor".</summary>
    public const string WheelRim = "Skidline/WheelRim";

    /// <summary>Unlit lamp colour "_Color"; values above 1 glow.</summary>
    public const string Glow = "Skidline/Glow";

    /// <summary>Red and blue halves lit by "_Red" and "_Blue" with the "_EMISSION" keyword.</summary>
    public const string PoliceLightBar = "Skidline/PoliceLightBar";

    /// <summary>Alpha-blended dark quad or projector shadow; opacity from "_Alpha" times the colour alpha.</summary>
    public const string TransparentShadow = "Skidline/TransparentShadow";

    /// <summary>Texture times colour, no lighting, no fog.</summary>
    public const string Unlit = "Skidline/Unlit";

    /// <summary>Unlit and alpha-blended (skid marks, decals).</summary>
    public const string UnlitTransparent = "Skidline/UnlitTransparent";

    /// <summary>
    /// Ground that blends grass, earth, sand and rock: the vertex colour weighs the first three, slope and
    /// "_RockBias" bring in rock; the main texture holds one tiling pattern per kind in its four channels.
    /// </summary>
    public const string Terrain = "Skidline/Terrain";
}
