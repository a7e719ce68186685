using System.Numerics;
using Skidline.Content.Procedural;
using Torvane.EditorTools;

namespace Skidline.Content.Maps;

/// <summary>Map 2: a desert airfield among dunes: a long runway with giant jumps, hangars, a dry river bed and a banked ring.</summary>
public static class AirfieldMap
{
    private const float Y = -0.8f;

    public static MapDefinition Definition { get; } = Build();

    private static MapDefinition Build()
    {
        RoadDef[] roads =
        [
            new([new(450, Y, -330), new(450, Y, -780), new(0, 1, -820), new(-500, 3, -700), new(-780, 4, -300), new(-650, 2, 100)], HalfWidth: 7f),
            new([new(-150, Y, -210), new(-150, Y, 60), new(-150, 1, 450), new(100, 2, 750), new(600, 2, 700), new(820, 1, 300), new(820, Y, -200)], HalfWidth: 7f),
            CityMap.Oval(new Vector2(-380, 420), 170f, 9f) with { },
        ];
        roads[2] = roads[2] with { Points = roads[2].Points.Select(p => p with { Y = 1f }).ToArray() };
        PadDef[] pads =
        [
            new(-800, 850, -330, -210, Y),
            new(300, 640, -620, -330, Y),
            new(-420, -300, -200, 120, Y, Paved: false),
        ];
        PitDef[] pits = [new(-430, -290, -34, -10, 9f)];
        // Landings a few metres past their kicker's lip at its height, long enough behind for fast cars;
        // the river jump lands lower than its lip, across the river bed.
        PieceDef[] pieces =
        [
            new(PieceKind.Kicker, 230, -270, -90, 22, 10f, 30),
            new(PieceKind.Landing, 192, -270, -90, 26, 10f, 45),
            new(PieceKind.Kicker, -120, -250, -90, 12, 5f, 16),
            new(PieceKind.Landing, -142, -250, -90, 14, 5f, 24),
            new(PieceKind.Kicker, -120, -295, -90, 10, 3f, 12),
            new(PieceKind.Landing, -137, -295, -90, 11, 3f, 18),
            new(PieceKind.QuarterPipe, -760, -270, -90, 60, 10f, 10),
            new(PieceKind.Loop, -420, -300, -90, 10, 12f, 26),
            new(PieceKind.Kicker, -360, -47, 0, 9, 5f, 12),
            new(PieceKind.Landing, -360, -9, 0, 10, 3f, 20),
            new(PieceKind.HalfPipe, 380, -450, 0, 16, 6f, 18),

            // Two jumps on the runway just ahead of the start line.
            new(PieceKind.Kicker, 560, -250, -90, 12, 5f, 16),
            new(PieceKind.Landing, 538, -250, -90, 14, 5f, 24),
            new(PieceKind.Kicker, 540, -292, -90, 10, 3f, 12),
            new(PieceKind.Landing, 523, -292, -90, 11, 3f, 18),
        ];
        var buildings = new List<BuildingDef>
        {
            new(BuildingKind.Hangar, 340, -570, 60, 18, 44), new(BuildingKind.Hangar, 430, -570, 60, 18, 44), new(BuildingKind.Hangar, 520, -570, 60, 18, 44),
            new(BuildingKind.ControlTower, 610, -380, 10, 28, 10), new(BuildingKind.Hangar, 620, -470, 24, 10, 30),
        };

        // Boulder clusters strewn over the sand, clear of the roads and the paved areas.
        var rnd = new DetRandom(202);
        for (int i = 0; i < 60; i++)
        {
            float x = rnd.Range(-900, 900), z = rnd.Range(-900, 900), size = rnd.Range(3, 8);
            bool clear = roads.All(r => r.Points.Zip(r.Points.Skip(1)).All(p => CityMap.DistanceToSegment(new Vector2(x, z), p.First, p.Second) > size + r.HalfWidth + 12))
                && pads.All(p => x < p.MinX - size - 20 || x > p.MaxX + size + 20 || z < p.MinZ - size - 20 || z > p.MaxZ + size + 20);
            if (clear)
            {
                buildings.Add(new BuildingDef(BuildingKind.Rock, x, z, size, size * rnd.Range(0.4f, 0.8f), size * rnd.Range(0.7f, 1.2f), rnd.Range(0, 180)));
            }
        }

        return new MapDefinition(GameProperties.Scene2_Name, "Airfield", GroundKind.Sand, Y, 14f, 300f, 23,
            new SpawnArea(670, 770, -0.2f, -305, -235, -90), roads, pads, pits, pieces, buildings.ToArray(), TreeDensity: 0.5f, FogDensity: 0.003f, Haze: (1.08f, 1.0f, 0.88f));
    }
}
