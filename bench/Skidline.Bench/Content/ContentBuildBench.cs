using BenchmarkDotNet.Attributes;
using Skidline.Content.Cars;
using Skidline.Content.Maps;

namespace Skidline.Bench.Content;

/// <summary>Building one car body (all its meshes) and one whole map, from their definitions.</summary>
[MemoryDiagnoser]
public class ContentBuildBench
{
    [Params(0, 7, 45)]
    public int Car { get; set; }

    [Benchmark]
    public CarMeshes CarBody() => CarBodyBuilder.Build(CarDesigns.All[Car]);

    [Benchmark]
    public BuiltMap CityMap() => MapBuilder.Build(MapCatalog.Definitions[0]);
}
