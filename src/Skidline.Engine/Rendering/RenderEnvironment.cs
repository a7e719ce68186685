using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>The sky, ambient light, fog and sun shared by every lit shader.</summary>
public sealed class RenderEnvironment
{
    public ColorRGBA SkyZenith { get; set; } = new(0.20f, 0.42f, 0.78f);

    public ColorRGBA SkyHorizon { get; set; } = new(0.80f, 0.85f, 0.90f);

    public ColorRGBA SkyGround { get; set; } = new(0.42f, 0.40f, 0.37f);

    /// <summary>Scales the hemisphere ambient taken from the sky colours.</summary>
    public float AmbientIntensity { get; set; } = 0.55f;

    public bool Fog { get; set; } = true;

    public ColorRGBA FogColor { get; set; } = new(0.78f, 0.83f, 0.88f);

    /// <summary>Exponential fog per metre; 0.002 fades a 2 km map into the horizon.</summary>
    public float FogDensity { get; set; } = 0.0022f;

    /// <summary>The sun; without one the first enabled directional light is used.</summary>
    public Light? Sun { get; set; }

    /// <summary>Direction the sunlight travels when there is no directional light.</summary>
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f));

    /// <summary>How strongly shiny materials reflect the sky (0 turns reflections off).</summary>
    public float ReflectionIntensity { get; set; } = 1f;

    /// <summary>
    /// Clouds and the hills on the horizon, drawn over the sky's gradient: r cloud cover and a shading in
    /// alpha on a plane overhead, g and b the height of a far and a near range by bearing (u); null for the bare gradient.
    /// </summary>
    public Texture2D? SkyTexture { get; set; }

    /// <summary>Back to the default sky, light and haze, so a scene sets its own on a clean slate and inherits nothing from the one before.</summary>
    public void Reset()
    {
        var d = new RenderEnvironment();
        SkyZenith = d.SkyZenith;
        SkyHorizon = d.SkyHorizon;
        SkyGround = d.SkyGround;
        AmbientIntensity = d.AmbientIntensity;
        Fog = d.Fog;
        FogColor = d.FogColor;
        FogDensity = d.FogDensity;
        Sun = null;
        DefaultSunDirection = d.DefaultSunDirection;
        ReflectionIntensity = d.ReflectionIntensity;
        SkyTexture = null;
    }
}
