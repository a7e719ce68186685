using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A map's sky: its gradient and haze, the clouds overhead and the hills, ranges or mesas on its horizon.</summary>
public static class MapSky
{
    public static HorizonKind Horizon(MapDefinition def) => def.Mesas ? HorizonKind.Mesas : def.Ground == GroundKind.Sand ? HorizonKind.DesertRanges : HorizonKind.RollingHills;

    public static void Apply(RenderEnvironment env, MapDefinition def)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(def);
        env.FogDensity = def.FogDensity;
        (float hr, float hg, float hb) = def.Haze;
        env.SkyHorizon = new ColorRGBA(0.80f * hr, 0.85f * hg, 0.90f * hb);
        env.FogColor = new ColorRGBA(0.78f * hr, 0.83f * hg, 0.88f * hb);

        // The far hills take their colour from the ground colour of the sky: green-grey, dune or red rock.
        Vector3 land = Horizon(def) switch
        {
            HorizonKind.Mesas => new Vector3(0.62f, 0.42f, 0.32f),
            HorizonKind.DesertRanges => new Vector3(0.62f, 0.54f, 0.44f),
            _ => new Vector3(0.38f, 0.46f, 0.36f),
        };
        env.SkyGround = new ColorRGBA(land.X * hr, land.Y * hg, land.Z * hb);
        env.SkyTexture = SkyTextures.For(Horizon(def));
    }
}
