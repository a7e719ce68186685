using BenchmarkDotNet.Attributes;
using Skidline.Content.Cars;
using Skidline.Content.Maps;

namespace Skidline.Bench.Content;

/// <summary>Building one car body (all its meshes) from its design.</summary>
[MemoryDiagnoser]
public class CarBuildBench
{
    [Params(0, 7, 45)]
    public int Car { get; set; }

    // Counts, not the content types: the generated runner sees only this project's own references.
    [Benchmark]
    public int CarBody() => CarBodyBuilder.Build(CarDesigns.All[Car]).Body.VertexCount;
}

/// <summary>Building a whole map's chunk meshes and collision triangles from its definition.</summary>
[MemoryDiagnoser]
public class MapBuildBench
{
    [Params(0, 1, 2)]
    public int Map { get; set; }

    [Benchmark]
    public int BuildMap() => MapBuilder.Build(MapCatalog.Definitions[Map]).VertexCount;
}
