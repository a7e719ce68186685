using System.Numerics;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Maps;

/// <summary>A pose on the map: where something stands and which way it faces.</summary>
public readonly record struct MapPose(Vector3 Position, Quaternion Rotation);

/// <summary>One 200 m square of a map: the drawn mesh and the collision triangles of ground and street.</summary>
public sealed record MapChunk(int Ix, int Iz, Mesh Mesh, Vector3[] GroundVertices, int[] GroundIndices, Vector3[] StreetVertices, int[] StreetIndices)
{
    /// <summary>The chunk's trees and plants, drawn apart so they can stop at a shorter distance; null where none grow.</summary>
    public Mesh? Plants { get; init; }

    /// <summary>The middle of the chunk on the ground plane.</summary>
    public Vector3 Centre => new(-MapDefinition.Extent + ((Ix + 0.5f) * MapBuilder.ChunkSize), 0, -MapDefinition.Extent + ((Iz + 0.5f) * MapBuilder.ChunkSize));
}

/// <summary>A solid box (building, hangar, rock) with its collider pose.</summary>
public readonly record struct MapSolid(Vector3 Center, Vector3 Size, Quaternion Rotation, BuildingKind Kind);

/// <summary>Everything a map scene is made from, built once per process.</summary>
public sealed class BuiltMap
{
    private float? _lowestGround;

    public required MapDefinition Definition { get; init; }

    public required MapTerrain Terrain { get; init; }

    public required IReadOnlyList<MapChunk> Chunks { get; init; }

    public required IReadOnlyList<MapSolid> Solids { get; init; }

    /// <summary>The three point sets of the chained parked-car spawner.</summary>
    public required MapPose[][] ParkedSets { get; init; }

    /// <summary>Points along the roadsides for the every-n-th-point spawner.</summary>
    public required MapPose[] StreetSpawns { get; init; }

    public required Vector3[] CrowdSpots { get; init; }

    public required Vector3[] PropSpots { get; init; }

    public required Vector3[] TreeSpots { get; init; }

    /// <summary>The height of the lowest ground on the map.</summary>
    public float LowestGround => _lowestGround ??= Chunks.Min(c => c.GroundVertices.Min(v => v.Y));

    public int TriangleCount => Chunks.Sum(c => c.Mesh.TriangleCount + (c.Plants?.TriangleCount ?? 0));

    public int VertexCount => Chunks.Sum(c => c.Mesh.VertexCount);

    public int CollisionTriangleCount => Chunks.Sum(c => (c.GroundIndices.Length + c.StreetIndices.Length) / 3);
}
