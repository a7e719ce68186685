using System.Numerics;
using Skidline.Content.Procedural;
using Torvane.EditorTools;

namespace Skidline.Content.Maps;

/// <summary>Map 3: a red-rock canyon: a valley floor between mesas, loops on the straight, a ravine jump and a banked road round the rim.</summary>
public static class CanyonMap
{
    private const float Y = -9.8f;

    public static MapDefinition Definition { get; } = Build();

    private static MapDefinition Build()
    {
        RoadDef[] roads =
        [
            new([new(-560, Y, -330), new(-400, Y, -330), new(-200, Y, -330), new(100, Y, -330), new(350, -8, -300), new(600, -7, -180), new(760, -6, 150)], HalfWidth: 10f),
            new([new(350, -8, -300), new(520, -6, -560), new(760, -4, -520), new(820, -2, -200), new(700, 0, 150), new(420, 2, 400), new(60, 2, 560), new(-320, 0, 620), new(-600, -4, 330), new(-640, Y, -60)], HalfWidth: 8f, Bank: 0.28f),
            new([new(-100, Y, -330), new(-100, -6, 0), new(100, -2, 250), new(420, 2, 400)], HalfWidth: 6f, Lamps: false),
        ];
        PadDef[] pads =
        [
            // The valley floor where cars start, long enough that every start has open ground ahead.
            new(-960, -560, -590, -70, Y),
            new(-220, 120, -470, -345, Y, Paved: false),
        ];
        // The ravine the kicker jumps, and a gorge the north road crosses on a bridge.
        PitDef[] pits = [new(-74, -50, -470, -360, 10f), new(-150, -50, -190, -160, 12f)];
        // The loops stand on the straight with the road's centre between their way in and way out.
        PieceDef[] pieces =
        [
            new(PieceKind.Loop, -500, -325.6f, 90, 8, 11f, 24),
            new(PieceKind.Loop, -40, -325.6f, 90, 8, 13f, 28),
            new(PieceKind.Kicker, -87, -410, 90, 9, 5f, 12),
            new(PieceKind.Landing, -49, -410, 90, 10, 3f, 20),
            new(PieceKind.HalfPipe, 60, -440, 90, 14, 5f, 16),
            new(PieceKind.QuarterPipe, -180, -460, 180, 20, 6f, 6),
            new(PieceKind.Kicker, -640, -150, 90, 8, 2f, 8),

            // On the valley floor ahead of the start: a jump and a quarter pipe to turn on.
            new(PieceKind.Kicker, -660, -260, 90, 8, 3f, 10),
            new(PieceKind.Landing, -644, -260, 90, 9, 3f, 16),
            new(PieceKind.QuarterPipe, -600, -480, 90, 20, 6f, 6),
        ];
        var rnd = new DetRandom(303);
        var rocks = new List<BuildingDef>();
        for (int i = 0; i < 40; i++)
        {
            float x = rnd.Range(-900, 900), z = rnd.Range(-900, 900);
            float s = rnd.Range(6, 18);
            bool clear = roads.All(r => r.Points.Zip(r.Points.Skip(1)).All(p => CityMap.DistanceToSegment(new Vector2(x, z), p.First, p.Second) > s + r.HalfWidth + 12))
                && pads.All(p => x < p.MinX - s - 20 || x > p.MaxX + s + 20 || z < p.MinZ - s - 20 || z > p.MaxZ + s + 20);
            if (clear)
            {
                rocks.Add(new BuildingDef(BuildingKind.Rock, x, z, s, rnd.Range(10, 35), s * rnd.Range(0.7f, 1.3f), rnd.Range(0, 180)));
            }
        }

        // Cliffs stand along both sides of the valley floor, beyond its edges and clear of the roads.
        for (float x = -950; x < -560; x += 34)
        {
            foreach (int side in (int[])[-1, 1])
            {
                // Long walls along the valley, overlapping their neighbours so the cliff line has few gaps.
                float s = rnd.Range(14, 22), h = rnd.Range(18, 42), length = rnd.Range(34, 48);
                float z = side < 0 ? -590 - s - 22 - rnd.Range(0, 10) : -70 + s + 22 + rnd.Range(0, 10);
                float cx = x + rnd.Range(-6, 6);
                float reach = (length / 2);
                bool clear = roads.All(r => r.Points.Zip(r.Points.Skip(1)).All(p => CityMap.DistanceToSegment(new Vector2(cx, z), p.First, p.Second) > reach + r.HalfWidth + 12));
                if (clear)
                {
                    rocks.Add(new BuildingDef(BuildingKind.Rock, cx, z, length, h, s, rnd.Range(-8, 8)));
                }
            }
        }

        return new MapDefinition(GameProperties.Scene3_Name, "Canyon", GroundKind.Dirt, Y, 38f, 350f, 37,
            new SpawnArea(-930, -720, -9.2f, -560, -100, 90), roads, pads, pits, pieces, rocks.ToArray(), TreeDensity: 0.9f, FogDensity: 0.0026f, Haze: (1.05f, 0.95f, 0.85f))
        { Mesas = true };
    }
}
