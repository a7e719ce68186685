using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// The paved areas of a map, each dressed for its map: the city's start is a stone plaza with a rose in
/// its paving and planters and benches along its sides; the airfield's runway is dark concrete with its markings
/// and edge lights, its aprons concrete with taxi lines; the canyon's valley floor is a camp of packed
/// earth with tents, trailers, a fire ring and boxes; other yards are warm concrete inside a painted border.
/// Collision is the same flat tiles for every look; the dressing stands outside the start area, off the
/// driving line, and is scenery a car passes through.
/// </summary>
internal static class StartAreas
{
    // Collision in 20 m tiles so each tile lands in its own chunk.
    private const float CollisionTile = 20f;

    // Paint and markings sit just above the paving, as road paint does.
    private const float PaintLift = 0.03f;

    public static void Build(MapDefinition def, PadDef pad, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        float y = pad.Height + 0.02f;
        for (float x = pad.MinX; x < pad.MaxX - 0.01f; x += CollisionTile)
        {
            for (float z = pad.MinZ; z < pad.MaxZ - 0.01f; z += CollisionTile)
            {
                float x1 = MathF.Min(pad.MaxX, x + CollisionTile), z1 = MathF.Min(pad.MaxZ, z + CollisionTile);
                Vector3 a = new(x, y, z), b = new(x1, y, z), c = new(x1, y, z1), d = new(x, y, z1);
                at((a + c) / 2).Street.Quad(0, a, b, c, d, Vector3.UnitY);
            }
        }

        SpawnArea s = def.Spawn;
        bool start = (s.MinX + s.MaxX) / 2 is var cx && cx > pad.MinX && cx < pad.MaxX && (s.MinZ + s.MaxZ) / 2 is var cz && cz > pad.MinZ && cz < pad.MaxZ;
        switch (def.Ground)
        {
            case GroundKind.Grass when start:
                Plaza(def, pad, y, at);
                break;
            case GroundKind.Sand when start:
                Runway(def, pad, y, at);
                break;
            case GroundKind.Sand:
                Apron(pad, y, at);
                break;
            case GroundKind.Dirt when start:
                Camp(def, pad, y, at);
                break;
            default:
                Yard(pad, y, at);
                break;
        }
    }

    /// <summary>Paves the pad in square slabs of <paramref name="size"/> metres, each coloured by <paramref name="tone"/> (x, z, its index).</summary>
    private static void Slabs(PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at, int sub, float size, Func<float, float, int, ColorRGBA> tone, float uvMetres = 8f)
    {
        int k = 0;
        for (float x = pad.MinX; x < pad.MaxX - 0.01f; x += size)
        {
            for (float z = pad.MinZ; z < pad.MaxZ - 0.01f; z += size)
            {
                float x1 = MathF.Min(pad.MaxX, x + size), z1 = MathF.Min(pad.MaxZ, z + size);
                Vector3 a = new(x, y, z), b = new(x1, y, z), c = new(x1, y, z1), d = new(x, y, z1);
                MeshBuilder m = at((a + c) / 2).Draw;
                m.Color = tone((x + x1) / 2, (z + z1) / 2, k++);
                float u = 1f / uvMetres;
                m.Quad(sub, a, b, c, d, Vector3.UnitY, new(x * u, z * u), new(x1 * u, z * u), new(x1 * u, z1 * u), new(x * u, z1 * u));
                m.Color = ColorRGBA.White;
            }
        }
    }

    /// <summary>A flat painted strip from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide.</summary>
    private static void Paint(Func<Vector3, MapBuilder.ChunkParts> at, Vector3 a, Vector3 b, float width, ColorRGBA colour, int sub = MapSurfaces.Furniture)
    {
        Vector3 along = Vector3.Normalize(b - a), side = Vector3.Cross(Vector3.UnitY, along) * (width / 2);
        Vector3 lift = new(0, PaintLift, 0);
        MeshBuilder m = at((a + b) / 2).Draw;
        m.Color = colour;
        m.Quad(sub, a - side + lift, a + side + lift, b + side + lift, b - side + lift, Vector3.UnitY);
        m.Color = ColorRGBA.White;
    }

    private static void Plaza(MapDefinition def, PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        SpawnArea s = def.Spawn;
        var rnd = new DetRandom(7311);
        var stone = new ColorRGBA(1.02f, 0.95f, 0.84f);
        var granite = new ColorRGBA(0.62f, 0.62f, 0.66f);
        var band = new ColorRGBA(0.86f, 0.74f, 0.66f);
        Slabs(pad, y, at, MapSurfaces.Concrete, 10f, (x, z, _) =>
        {
            float edge = MathF.Min(MathF.Min(x - pad.MinX, pad.MaxX - x), MathF.Min(z - pad.MinZ, pad.MaxZ - z));
            if (edge < 10f || (x > s.MinX - 10f && x < s.MinX) || (x > s.MaxX && x < s.MaxX + 10f))
            {
                return granite;
            }

            float k = 0.92f + (0.1f * rnd.NextFloat());
            bool stripe = (int)MathF.Floor((z - pad.MinZ) / 10f) % 4 == 0;
            ColorRGBA c = stripe ? band : stone;
            return new ColorRGBA(c.R * k, c.G * k, c.B * k);
        });

        // A compass rose set into the paving in the middle of the start area.
        var centre = new Vector3((s.MinX + s.MaxX) / 2, y, (s.MinZ + s.MaxZ) / 2);
        Ring(at, centre, 17f, 18.5f, new ColorRGBA(0.55f, 0.22f, 0.18f));
        Ring(at, centre, 11f, 11.8f, new ColorRGBA(0.55f, 0.22f, 0.18f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Paint(at, centre + (dir * 2f), centre + (dir * (i % 2 == 0 ? 16.5f : 10.5f)), i % 2 == 0 ? 1.4f : 0.9f, i % 2 == 0 ? new ColorRGBA(0.85f, 0.68f, 0.3f) : granite);
        }

        // Planters with clipped shrubs and benches along both sides, clear of the start area.
        foreach (float side in (float[])[pad.MinX + 9f, pad.MaxX - 9f])
        {
            for (float z = pad.MinZ + 14f; z < pad.MaxZ - 10f; z += 24f)
            {
                var foot = new Vector3(side, y, z);
                MeshBuilder m = at(foot).Draw;
                m.Color = new ColorRGBA(0.8f, 0.72f, 0.66f);
                m.Box(MapSurfaces.Brick, foot + new Vector3(0, 0.35f, 0), new Vector3(3.2f, 0.7f, 7f), Quaternion.Identity, 4f);
                m.Color = ColorRGBA.White;

                // Shrubs and benches go with the trees, whose materials these chunks already draw.
                MeshBuilder green = at(foot).Plants;
                green.Color = new ColorRGBA(0.75f + (0.2f * rnd.NextFloat()), 1f, 0.8f);
                foreach (float i in (float[])[-1.6f, 1.6f])
                {
                    green.Box(MapSurfaces.Foliage, foot + new Vector3(0, 1.05f, i), new Vector3(2.4f, 0.9f + (0.3f * rnd.NextFloat()), 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(-0.2f, 0.2f)), 2f);
                }

                // A bench facing the plaza.
                float face = side < (pad.MinX + pad.MaxX) / 2 ? 1f : -1f;
                Vector3 bench = foot + new Vector3(face * 2.6f, 0, 10f);
                green.Color = new ColorRGBA(0.85f, 0.62f, 0.42f);
                green.Box(MapSurfaces.Bark, bench + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.08f, 2.2f), Quaternion.Identity, 2f);
                green.Box(MapSurfaces.Bark, bench + new Vector3(-face * 0.25f, 0.75f, 0), new Vector3(0.08f, 0.45f, 2.2f), Quaternion.Identity, 2f);
                green.Box(MapSurfaces.Bark, bench + new Vector3(0, 0.21f, 0), new Vector3(0.4f, 0.42f, 1.6f), Quaternion.Identity, 2f, bottom: false);
                green.Color = ColorRGBA.White;
            }
        }
    }

    private static void Ring(Func<Vector3, MapBuilder.ChunkParts> at, Vector3 centre, float r0, float r1, ColorRGBA colour)
    {
        const int sides = 40;
        MeshBuilder m = at(centre).Draw;
        m.Color = colour;
        Vector3 lift = new(0, PaintLift, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            m.Quad(MapSurfaces.Furniture, centre + (d0 * r0) + lift, centre + (d1 * r0) + lift, centre + (d1 * r1) + lift, centre + (d0 * r1) + lift, Vector3.UnitY);
        }

        m.Color = ColorRGBA.White;
    }

    private static void Runway(MapDefinition def, PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        var rnd = new DetRandom(5113);
        // Dark concrete, its markings the same concrete left pale: one material for the whole runway.
        Slabs(pad, y, at, MapSurfaces.Concrete, 20f, (_, _, _) =>
        {
            float k = 0.44f + (0.06f * rnd.NextFloat());
            return new ColorRGBA(k, k, k * 0.97f);
        }, uvMetres: 10f);
        var white = new ColorRGBA(1f, 1f, 1f);
        float mid = (pad.MinZ + pad.MaxZ) / 2, p = y;

        // Edge lines, the dashed centre line, the threshold's piano keys at the east end and touchdown bars.
        Paint(at, new Vector3(pad.MinX + 2, p, pad.MinZ + 3), new Vector3(pad.MaxX - 2, p, pad.MinZ + 3), 0.9f, white, MapSurfaces.Concrete);
        Paint(at, new Vector3(pad.MinX + 2, p, pad.MaxZ - 3), new Vector3(pad.MaxX - 2, p, pad.MaxZ - 3), 0.9f, white, MapSurfaces.Concrete);
        for (float x = pad.MinX + 30; x < pad.MaxX - 70; x += 50)
        {
            Paint(at, new Vector3(x, p, mid), new Vector3(x + 30, p, mid), 1f, white, MapSurfaces.Concrete);
        }

        float end = pad.MaxX - 8f;
        for (float z = pad.MinZ + 10; z < pad.MaxZ - 8; z += 6f)
        {
            if (MathF.Abs(z + 2.5f - mid) < 6f)
            {
                continue;
            }

            Paint(at, new Vector3(end, p, z + 2.5f), new Vector3(end - 32f, p, z + 2.5f), 3f, white, MapSurfaces.Concrete);
        }

        foreach (float side in (float[])[-1f, 1f])
        {
            for (int i = 0; i < 3; i++)
            {
                float x = end - 170f - (i * 90f);
                Paint(at, new Vector3(x, p, mid + (side * 14f)), new Vector3(x - 22f, p, mid + (side * 14f)), 6f, white, MapSurfaces.Concrete);
            }
        }

        // Edge lights just off the paving along the last stretch before the threshold (kept to the start's
        // chunks, so the rest of the runway takes no further material), green across the threshold.
        for (float x = pad.MaxX - 20; x > pad.MaxX - 300; x -= 40)
        {
            foreach (float z in (float[])[pad.MinZ - 2.5f, pad.MaxZ + 2.5f])
            {
                EdgeLight(at, new Vector3(x, y, z), new ColorRGBA(1.4f, 1.3f, 0.9f));
            }
        }

        for (float z = pad.MinZ + 4; z < pad.MaxZ - 2; z += 12)
        {
            EdgeLight(at, new Vector3(pad.MaxX + 3f, y, z), new ColorRGBA(0.3f, 1.5f, 0.5f));
        }

        // A windsock by the threshold, on the southern shoulder.
        var sock = new Vector3(pad.MaxX - 30f, y, pad.MinZ - 14f);
        MeshBuilder m = at(sock).Draw;
        m.Color = new ColorRGBA(0.85f, 0.85f, 0.85f);
        m.Box(MapSurfaces.Metal, sock + new Vector3(0, 3f, 0), new Vector3(0.18f, 6f, 0.18f));
        var droop = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            m.Color = i % 2 == 0 ? new ColorRGBA(1f, 0.45f, 0.1f) : ColorRGBA.White;
            float r = 0.45f - (i * 0.07f);
            m.Box(MapSurfaces.Cladding, sock + new Vector3(0, 5.8f - (i * 0.25f), 0.5f + (i * 0.8f)), new Vector3(r * 2, r * 2, 0.8f), droop, 2f);
        }

        m.Color = ColorRGBA.White;
    }

    // A lamp sunk into the shoulder: one glowing block, so the runway's chunks take no further material.
    private static void EdgeLight(Func<Vector3, MapBuilder.ChunkParts> at, Vector3 foot, ColorRGBA colour)
    {
        MeshBuilder m = at(foot).Draw;
        m.Color = colour;
        m.Box(MapSurfaces.Glow, foot + new Vector3(0, 0.15f, 0), new Vector3(0.35f, 0.3f, 0.35f));
        m.Color = ColorRGBA.White;
    }

    private static void Apron(PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        var rnd = new DetRandom(4127);
        Slabs(pad, y, at, MapSurfaces.Concrete, 10f, (_, _, _) =>
        {
            float k = 0.9f + (0.12f * rnd.NextFloat());
            return new ColorRGBA(k, k * 0.98f, k * 0.94f);
        });

        // Yellow taxi lines leading in to the hangars along the apron.
        var yellow = new ColorRGBA(0.95f, 0.75f, 0.15f);
        float z0 = pad.MaxZ - 12f;
        Paint(at, new Vector3(pad.MinX + 6, y, z0), new Vector3(pad.MaxX - 6, y, z0), 0.6f, yellow);
        for (float x = pad.MinX + 40; x < pad.MaxX - 20; x += 90)
        {
            Paint(at, new Vector3(x, y, z0), new Vector3(x, y, pad.MinZ + 60f), 0.6f, yellow);
        }
    }

    /// <summary>A stunt yard: warm concrete slabs of uneven tone inside a painted border.</summary>
    private static void Yard(PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        var rnd = new DetRandom(6229);
        Slabs(pad, y, at, MapSurfaces.Concrete, 20f, (_, _, _) =>
        {
            float k = 0.88f + (0.14f * rnd.NextFloat());
            return new ColorRGBA(k * 1.04f, k, k * 0.9f);
        });
        var white = new ColorRGBA(0.92f, 0.9f, 0.85f);
        float x0 = pad.MinX + 2, x1 = pad.MaxX - 2, z0 = pad.MinZ + 2, z1 = pad.MaxZ - 2;
        Paint(at, new Vector3(x0, y, z0), new Vector3(x1, y, z0), 0.5f, white);
        Paint(at, new Vector3(x1, y, z0), new Vector3(x1, y, z1), 0.5f, white);
        Paint(at, new Vector3(x1, y, z1), new Vector3(x0, y, z1), 0.5f, white);
        Paint(at, new Vector3(x0, y, z1), new Vector3(x0, y, z0), 0.5f, white);
    }

    private static void Camp(MapDefinition def, PadDef pad, float y, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        // Packed earth, drawn by the terrain shader: worn to bare earth with drifted sand.
        Slabs(pad, y, at, MapSurfaces.Ground, 20f, (_, _, _) => new ColorRGBA(0f, 0.5f, 0.5f, 0f), uvMetres: SurfaceTextures.GroundTileMetres);

        SpawnArea s = def.Spawn;
        var rnd = new DetRandom(9041);
        ColorRGBA[] canvas = [new(0.85f, 0.45f, 0.2f), new(0.3f, 0.5f, 0.65f), new(0.85f, 0.8f, 0.6f), new(0.45f, 0.55f, 0.3f), new(0.8f, 0.25f, 0.2f)];

        // Tents, stacked boxes and a fire ring in the strips north and south of the start area.
        foreach (float z in (float[])[(pad.MinZ + s.MinZ) / 2, (pad.MaxZ + s.MaxZ) / 2])
        {
            for (float x = pad.MinX + 25f; x < pad.MaxX - 20f; x += rnd.Range(18f, 30f))
            {
                var foot = new Vector3(x, y, z + rnd.Range(-4f, 4f));
                MeshBuilder m = at(foot).Draw;
                float yaw = rnd.Range(-0.5f, 0.5f);
                switch (rnd.Range(0, 5))
                {
                    case 0:
                    case 1:
                        Tent(m, foot, yaw, canvas[rnd.Range(0, canvas.Length)], rnd.Range(3f, 4.5f));
                        break;
                    case 2:
                        m.Color = new ColorRGBA(0.9f, 0.75f, 0.55f);
                        for (int i = 0; i < 3; i++)
                        {
                            float c = rnd.Range(0.8f, 1.2f);
                            m.Box(MapSurfaces.Cladding, foot + new Vector3(i * 1.3f, c / 2 + (i == 2 ? 1f : 0f), i == 2 ? 0.6f : 0f), new Vector3(c, c, c), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + i), 1f);
                        }

                        m.Color = ColorRGBA.White;
                        break;
                    case 3:
                        Trailer(m, foot, yaw, canvas[rnd.Range(0, canvas.Length)]);
                        break;
                    default:
                        FireRing(m, foot, ref rnd);
                        break;
                }
            }
        }
    }

    /// <summary>A ridge tent: two sloping canvas sides and two triangular ends over a peg line.</summary>
    private static void Tent(MeshBuilder m, Vector3 foot, float yaw, ColorRGBA colour, float size)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 P(float x, float yy, float z) => foot + Vector3.Transform(new Vector3(x, yy, z) * size, q);
        Vector3 l0 = P(-0.7f, 0, -1f), l1 = P(-0.7f, 0, 1f), r0 = P(0.7f, 0, -1f), r1 = P(0.7f, 0, 1f), t0 = P(0, 0.9f, -1.05f), t1 = P(0, 0.9f, 1.05f);
        m.Color = colour;
        Vector3 leftOut = Vector3.Transform(Vector3.Normalize(new Vector3(-0.9f, 0.7f, 0)), q), rightOut = Vector3.Transform(Vector3.Normalize(new Vector3(0.9f, 0.7f, 0)), q);
        m.Quad(MapSurfaces.Cladding, l0, t0, t1, l1, leftOut);
        m.Quad(MapSurfaces.Cladding, r1, t1, t0, r0, rightOut);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, q), front = -back;
        m.Color = new ColorRGBA(colour.R * 0.8f, colour.G * 0.8f, colour.B * 0.8f);
        m.Triangle(MapSurfaces.Cladding, l0, r0, t0, back);
        m.Triangle(MapSurfaces.Cladding, r1, l1, t1, front);
        m.Color = ColorRGBA.White;
    }

    /// <summary>A camping trailer: a white box on a dark chassis with a coloured band and dark windows.</summary>
    private static void Trailer(MeshBuilder m, Vector3 foot, float yaw, ColorRGBA band)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + (MathF.PI / 2));
        Vector3 At(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), q);
        m.Color = new ColorRGBA(0.3f, 0.3f, 0.32f);
        m.Box(MapSurfaces.Cladding, At(0, 0.35f, 0), new Vector3(2.3f, 0.5f, 7f), q, 2f);
        m.Color = new ColorRGBA(0.95f, 0.94f, 0.9f);
        m.Box(MapSurfaces.Cladding, At(0, 1.85f, 0), new Vector3(2.5f, 2.5f, 7.4f), q, 2f);
        m.Color = band;
        m.Box(MapSurfaces.Cladding, At(0, 1.5f, 0), new Vector3(2.54f, 0.3f, 7.44f), q, 2f);
        m.Color = new ColorRGBA(0.2f, 0.24f, 0.3f);
        m.Box(MapSurfaces.Cladding, At(0, 2.35f, 0.8f), new Vector3(2.56f, 0.7f, 2.6f), q, 2f);
        m.Color = ColorRGBA.White;
    }

    /// <summary>A ring of stones round glowing embers, with logs to sit on.</summary>
    private static void FireRing(MeshBuilder m, Vector3 foot, ref DetRandom rnd)
    {
        m.Color = new ColorRGBA(0.8f, 0.75f, 0.7f);
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.Tau * i / 9;
            m.Box(MapSurfaces.Cladding, foot + new Vector3(MathF.Sin(a) * 1.1f, 0.15f, MathF.Cos(a) * 1.1f), new Vector3(0.45f, 0.3f, 0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + rnd.Range(-0.4f, 0.4f)), 1f);
        }

        m.Color = new ColorRGBA(1.6f, 0.55f, 0.15f);
        m.Box(MapSurfaces.Glow, foot + new Vector3(0, 0.12f, 0), new Vector3(1.1f, 0.18f, 1.1f));
        m.Color = new ColorRGBA(0.7f, 0.5f, 0.35f);
        foreach (float a in (float[])[0.4f, 2.5f, 4.3f])
        {
            m.Box(MapSurfaces.Cladding, foot + new Vector3(MathF.Sin(a) * 3f, 0.2f, MathF.Cos(a) * 3f), new Vector3(0.4f, 0.4f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2), 1f);
        }

        m.Color = ColorRGBA.White;
    }
}
