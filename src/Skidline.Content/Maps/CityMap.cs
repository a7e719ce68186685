using System.Numerics;
using Skidline.Content.Procedural;
using Torvane.EditorTools;

namespace Skidline.Content.Maps;

/// <summary>Map 1: a green city with avenues, towers, a stunt park, a river to jump and a banked oval.</summary>
public static class CityMap
{
    private const float Y = 3f;

    public static MapDefinition Definition { get; } = Build();

    private static MapDefinition Build()
    {
        RoadDef[] roads =
        [
            // The avenue south from the plaza where cars start, round the west side and back.
            new([new(80, Y, 545), new(80, Y, 450), new(80, Y, 100), new(80, Y, -300), new(60, Y, -650), new(-200, Y, -820), new(-560, 6, -700), new(-780, 9, -320), new(-760, 8, 180), new(-520, 5, 600), new(-220, Y, 840), new(10, Y, 860)], HalfWidth: 7f),
            new([new(-520, Y, 300), new(-100, Y, 300), new(300, Y, 300), new(700, 5, 320)], HalfWidth: 6f),
            new([new(-500, Y, -60), new(-100, Y, -60), new(300, Y, -60), new(640, 4, -80), new(650, Y, -330)], HalfWidth: 6f),
            // Runs on up the river kicker to where its slope meets the road's surface, so there is no lip.
            new([new(-300, Y, -600), new(-300, Y, -330), new(-300, Y, -257.5f)], HalfWidth: 5f, Lamps: false),
            new([new(140, Y, 780), new(250, Y, 780)], HalfWidth: 6f, Lamps: false),
            Oval(new Vector2(650, -520), 150f, 9f),

            // A small banked ring east of the stunt park, reached across the park's east edge.
            Oval(new Vector2(730, 740), 70f, 8f),
            new([new(570, Y, 740), new(600, Y, 740), new(632, Y, 740)], HalfWidth: 6f, Lamps: false),
        ];
        PadDef[] pads =
        [
            // The plaza where cars start runs on south as a wide boulevard, so every start has open road ahead.
            new(15, 145, 540, 940, Y),
            new(250, 580, 560, 920, Y),
            new(-325, -275, -330, -120, Y, Paved: false),
        ];
        PitDef[] pits = [new(-1000, 1000, -246, -222, 8f)];
        // Each kicker's landing stands a few metres past its lip, at its height, so a car that is a little
        // slow still lands on the flat top; the slope behind takes the faster ones. The river jump lands
        // lower than its lip, across the river.
        PieceDef[] pieces =
        [
            new(PieceKind.Kicker, 300, 590, 0, 6, 1.5f, 6),
            new(PieceKind.Landing, 300, 599, 0, 7, 1.5f, 10),
            new(PieceKind.Kicker, 360, 590, 0, 8, 3f, 10),
            new(PieceKind.Landing, 360, 606, 0, 9, 3f, 16),
            new(PieceKind.Kicker, 440, 580, 0, 10, 5f, 16),
            new(PieceKind.Landing, 440, 604, 0, 12, 5f, 26),
            new(PieceKind.QuarterPipe, 330, 885, 0, 24, 6f, 6),
            new(PieceKind.Loop, 380, 700, 0, 8, 11f, 24),
            new(PieceKind.HalfPipe, 520, 780, 90, 14, 5f, 16),
            new(PieceKind.Kicker, -300, -259, 0, 8, 5f, 12),
            new(PieceKind.Landing, -300, -221, 0, 9, 3f, 20),

            // A chain of three jumps in a line, each with its run-up after the last landing.
            new(PieceKind.Kicker, 470, 590, 0, 6, 1.5f, 6),
            new(PieceKind.Landing, 470, 599, 0, 7, 1.5f, 10),
            new(PieceKind.Kicker, 470, 655, 0, 8, 3f, 10),
            new(PieceKind.Landing, 470, 671, 0, 9, 3f, 16),
            new(PieceKind.Kicker, 470, 733, 0, 6, 1.5f, 6),
            new(PieceKind.Landing, 470, 742, 0, 7, 1.5f, 10),
        ];
        return new MapDefinition(GameProperties.Scene1_Name, "City", GroundKind.Grass, Y, 6f, 500f, 11,
            new SpawnArea(35, 125, 3.6f, 750, 915, 180), roads, pads, pits, pieces, Buildings(roads, pads), TreeDensity: 2.2f, FogDensity: 0.0022f, Haze: (1f, 1f, 1f));
    }

    internal static RoadDef Oval(Vector2 c, float r, float hw)
    {
        var pts = new Vector3[17];
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.Tau * i / 16;
            pts[i] = new Vector3(c.X + (MathF.Cos(a) * r * 1.4f), Y, c.Y + (MathF.Sin(a) * r));
        }

        return new RoadDef(pts, hw, Bank: 0.3f, Lamps: false);
    }

    /// <summary>
    /// Three districts on a 55 m grid: glass offices and older towers downtown, brick flats with shops
    /// along the streets north-east, warehouses south of the river. Shops turn their fronts to the
    /// nearest road; every lot keeps clear of the roads and the pads.
    /// </summary>
    private static BuildingDef[] Buildings(RoadDef[] roads, PadDef[] pads)
    {
        var rnd = new DetRandom(101);
        var list = new List<BuildingDef>();
        foreach ((float x0, float x1, float z0, float z1, int district) in new[] { (-480f, -40f, -20f, 640f, 0), (130f, 520f, -20f, 260f, 1), (-480f, 40f, -560f, -300f, 2) })
        {
            for (float x = x0; x < x1; x += 55)
            {
                for (float z = z0; z < z1; z += 55)
                {
                    float roll = rnd.NextFloat();
                    (BuildingKind kind, float sx, float sz, float h) = district switch
                    {
                        0 when roll < 0.45f => (BuildingKind.Office, rnd.Range(24, 36), rnd.Range(24, 36), rnd.Range(40, 95)),
                        0 when roll < 0.8f => (BuildingKind.Tower, rnd.Range(18, 30), rnd.Range(18, 30), rnd.Range(18, 50)),
                        0 => (BuildingKind.Flats, rnd.Range(26, 36), rnd.Range(16, 22), rnd.Range(12, 24)),
                        1 when roll < 0.55f => (BuildingKind.Flats, rnd.Range(26, 38), rnd.Range(15, 22), rnd.Range(9, 27)),
                        1 => (BuildingKind.Shop, rnd.Range(16, 26), rnd.Range(12, 18), rnd.Range(5, 8)),
                        _ when roll < 0.8f => (BuildingKind.Warehouse, rnd.Range(30, 44), rnd.Range(20, 30), rnd.Range(8, 14)),
                        _ => (BuildingKind.Shop, rnd.Range(16, 24), rnd.Range(12, 16), rnd.Range(5, 7)),
                    };
                    var p = new Vector2(x + rnd.Range(-4, 4), z + rnd.Range(-4, 4));
                    bool clear = roads.All(r => r.Points.Zip(r.Points.Skip(1)).All(s => DistanceToSegment(p, s.First, s.Second) > (MathF.Max(sx, sz) * 0.75f) + r.HalfWidth + 8));
                    clear &= pads.All(pd => p.X < pd.MinX - 30 || p.X > pd.MaxX + 30 || p.Y < pd.MinZ - 30 || p.Y > pd.MaxZ + 30);
                    if (clear && rnd.Chance(0.8f))
                    {
                        float heading = kind is BuildingKind.Shop or BuildingKind.Warehouse ? FacingRoad(p, roads) : 0f;
                        list.Add(new BuildingDef(kind, p.X, p.Y, sx, h, sz, heading));
                    }
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>The heading, in whole quarter turns, whose front (+z) looks most nearly at the nearest road.</summary>
    private static float FacingRoad(Vector2 p, RoadDef[] roads)
    {
        float best = float.MaxValue;
        Vector2 toward = Vector2.UnitY;
        foreach (RoadDef r in roads)
        {
            foreach ((Vector3 a, Vector3 b) in r.Points.Zip(r.Points.Skip(1)))
            {
                var a2 = new Vector2(a.X, a.Z);
                Vector2 ab = new Vector2(b.X, b.Z) - a2;
                float t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0, 1);
                Vector2 q = a2 + (ab * t);
                if (Vector2.Distance(p, q) < best)
                {
                    best = Vector2.Distance(p, q);
                    toward = q - p;
                }
            }
        }

        float deg = MathF.Atan2(toward.X, toward.Y) * 180f / MathF.PI;
        return MathF.Round(deg / 90f) * 90f;
    }

    internal static float DistanceToSegment(Vector2 p, Vector3 a3, Vector3 b3)
    {
        var a = new Vector2(a3.X, a3.Z);
        var b = new Vector2(b3.X, b3.Z);
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }
}
