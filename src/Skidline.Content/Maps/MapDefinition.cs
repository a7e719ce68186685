using System.Numerics;
using Skidline.Game.Vehicle;

namespace Skidline.Content.Maps;

/// <summary>What the ground of a map is made of; it names the terrain's surface tag and texture.</summary>
public enum GroundKind
{
    Grass,
    Sand,
    Dirt,
}

/// <summary>A road through control points (x, height, z); <paramref name="Bank"/> in radians tilts it towards the inside of its curves.</summary>
public sealed record RoadDef(Vector3[] Points, float HalfWidth = 6f, float Bank = 0f, bool Lamps = true, bool Kerbs = true);

/// <summary>A flat paved area (plaza, runway, canyon floor) at a height.</summary>
public sealed record PadDef(float MinX, float MaxX, float MinZ, float MaxZ, float Height, bool Paved = true);

/// <summary>A stretch where the ground drops away (a river bed or ravine) for jumps over a gap.</summary>
public sealed record PitDef(float MinX, float MaxX, float MinZ, float MaxZ, float Depth);

public enum PieceKind
{
    Kicker,
    Landing,
    QuarterPipe,
    HalfPipe,
    Loop,
}

/// <summary>A stunt piece at a ground point, facing <paramref name="Heading"/> degrees (0 = +z, 90 = +x).</summary>
public sealed record PieceDef(PieceKind Kind, float X, float Z, float Heading, float Width, float Height, float Length);

public enum BuildingKind
{
    Tower,
    Hangar,
    Rock,
    Office,
    Flats,
    Shop,
    Warehouse,
    ControlTower,
    Bridge,
}

/// <summary>A box-shaped structure standing on the ground at (x, z).</summary>
public sealed record BuildingDef(BuildingKind Kind, float X, float Z, float SizeX, float SizeY, float SizeZ, float Heading = 0f);

/// <summary>Where cars start: x and z ranges at a height, facing a heading in degrees.</summary>
public sealed record SpawnArea(float MinX, float MaxX, float Height, float MinZ, float MaxZ, float HeadingDegrees)
{
    public StartArea Start => new(MinX, MaxX, MinZ, MaxZ, Height, HeadingDegrees);
}

/// <summary>A whole map: ground, terrain shape, the paved network, stunt pieces, buildings and spawn area.</summary>
public sealed record MapDefinition(
    string SceneName,
    string Title,
    GroundKind Ground,
    float BaseHeight,
    float HillHeight,
    float HillScale,
    int Seed,
    SpawnArea Spawn,
    RoadDef[] Roads,
    PadDef[] Pads,
    PitDef[] Pits,
    PieceDef[] Pieces,
    BuildingDef[] Buildings,
    float TreeDensity,
    float FogDensity,
    (float R, float G, float B) Haze)
{
    /// <summary>Half the map's width: the map spans −Extent … Extent on x and z.</summary>
    public const float Extent = 1000f;

    /// <summary>Mesas rise from the natural ground instead of hills (canyon country).</summary>
    public bool Mesas { get; init; }
}
