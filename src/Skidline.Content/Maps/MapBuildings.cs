using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// Draws each structure into the chunk that holds its part and lists the boxes it is solid as: every
/// drawn part a car can reach is one of those boxes, drawn at exactly the box's size, so nothing seen is
/// hollow and nothing unseen stands in the way (an arched roof is the one shape the boxes step inside).
/// </summary>
public static class MapBuildings
{
    // Pale facade textures take these tints, so a street of one kind still varies from house to house.
    private static readonly ColorRGBA[] BrickTints = [new(1f, 1f, 1f), new(0.86f, 0.78f, 0.72f), new(1f, 0.93f, 0.78f), new(0.8f, 0.8f, 0.82f), new(0.95f, 0.85f, 0.85f)];
    private static readonly ColorRGBA[] GlassTints = [new(1f, 1f, 1f), new(0.8f, 0.95f, 0.9f), new(0.75f, 0.82f, 1f), new(0.95f, 0.9f, 0.8f)];
    private static readonly ColorRGBA[] WallTints = [new(1f, 0.97f, 0.92f), new(0.85f, 0.9f, 0.95f), new(0.95f, 0.85f, 0.7f), new(0.78f, 0.78f, 0.76f)];
    private static readonly ColorRGBA[] Cladding = [new(0.55f, 0.65f, 0.78f), new(0.6f, 0.72f, 0.58f), new(0.8f, 0.48f, 0.35f), new(0.92f, 0.92f, 0.9f), new(0.9f, 0.8f, 0.55f)];
    private static readonly ColorRGBA[] Awnings = [new(0.85f, 0.2f, 0.18f), new(0.2f, 0.45f, 0.8f), new(0.25f, 0.6f, 0.3f), new(0.95f, 0.7f, 0.15f), new(0.9f, 0.9f, 0.88f)];

    /// <summary>How far below the ground a structure's walls start, so they meet sloping ground with no gap.</summary>
    public const float Sink = 2f;

    /// <summary>The structure <paramref name="b"/> standing on ground at <paramref name="groundY"/>.</summary>
    public static void Build(BuildingDef b, float groundY, Func<Vector3, MeshBuilder> drawAt, List<MapSolid> solids)
    {
        ArgumentNullException.ThrowIfNull(b);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Heading * MathF.PI / 180f);
        var foot = new Vector3(b.X, groundY, b.Z);
        var rnd = new DetRandom(((ulong)(int)MathF.Round(b.X * 8) * 73856093UL) ^ ((ulong)(int)MathF.Round(b.Z * 8) * 19349663UL));
        var s = new Structure(foot, rot, b.Kind, drawAt(foot), solids);
        switch (b.Kind)
        {
            case BuildingKind.Tower:
                s.Color = Pick(WallTints, ref rnd);
                s.Part(MapSurfaces.Facade, 0, b.SizeY, b.SizeX, b.SizeZ, 12f);
                s.Color = ColorRGBA.White;
                s.Roof(b.SizeY, b.SizeX, b.SizeZ);
                break;
            case BuildingKind.Office:
                Office(s, b, ref rnd);
                break;
            case BuildingKind.Flats:
                s.Color = Pick(BrickTints, ref rnd);
                s.Part(MapSurfaces.Brick, 0, b.SizeY, b.SizeX, b.SizeZ, 12f);
                s.Color = ColorRGBA.White;
                s.Roof(b.SizeY, b.SizeX, b.SizeZ);
                s.Part(MapSurfaces.Concrete, b.SizeY, b.SizeY + 3f, 4f, 5f, 8f, new Vector2(b.SizeX * 0.2f, -b.SizeZ * 0.15f));
                break;
            case BuildingKind.Shop:
                Shop(s, b, ref rnd);
                break;
            case BuildingKind.Warehouse:
                Warehouse(s, b, ref rnd);
                break;
            case BuildingKind.Hangar:
                Hangar(s, b, ref rnd);
                break;
            case BuildingKind.ControlTower:
                s.Part(MapSurfaces.Concrete, 0, b.SizeY * 0.8f, b.SizeX * 0.55f, b.SizeZ * 0.55f, 8f);
                s.Color = new ColorRGBA(0.7f, 0.85f, 0.9f);
                s.Part(MapSurfaces.OfficeGlass, b.SizeY * 0.8f, b.SizeY * 0.95f, b.SizeX, b.SizeZ, 14f);
                s.Color = ColorRGBA.White;
                s.Part(MapSurfaces.Metal, b.SizeY * 0.95f, b.SizeY, b.SizeX * 1.1f, b.SizeZ * 1.1f, 6f);
                s.Part(MapSurfaces.Metal, b.SizeY, b.SizeY + 5f, 0.3f, 0.3f, 6f);
                break;
            default:
                Rocks(s, b, ref rnd);
                break;
        }
    }

    /// <summary>A glass tower on a podium, stepping back twice on the way up, with plant on the roof and a mast on the tallest.</summary>
    private static void Office(Structure s, BuildingDef b, ref DetRandom rnd)
    {
        float h = b.SizeY;
        s.Color = Pick(GlassTints, ref rnd);
        (float Top, float Scale)[] tiers = h > 45f ? [(h * 0.45f, 1f), (h * 0.78f, 0.78f), (h, 0.56f)] : [(h * 0.6f, 1f), (h, 0.74f)];
        float bottom = 0;
        foreach ((float top, float k) in tiers)
        {
            s.Color = Pick(GlassTints, ref rnd);
            s.Part(MapSurfaces.OfficeGlass, bottom, top, b.SizeX * k, b.SizeZ * k, 14f);
            s.Color = ColorRGBA.White;
            s.Roof(top, b.SizeX * k, b.SizeZ * k);
            bottom = top + 0.3f;
        }

        float last = tiers[^1].Scale;
        s.Part(MapSurfaces.Metal, bottom, bottom + 3f, b.SizeX * last * 0.4f, b.SizeZ * last * 0.3f, 4f);
        if (h > 60f)
        {
            s.Part(MapSurfaces.Metal, bottom + 3f, bottom + 15f, 0.4f, 0.4f, 4f);
        }
    }

    /// <summary>A low shop: painted walls, a glazed front with a striped awning over it and a sign band, facing its road (+z).</summary>
    private static void Shop(Structure s, BuildingDef b, ref DetRandom rnd)
    {
        float h = b.SizeY, w = b.SizeX, d = b.SizeZ;
        s.Color = Pick(WallTints, ref rnd);
        s.Part(MapSurfaces.Concrete, 0, h, w, d, 8f);
        s.Color = ColorRGBA.White;
        s.Roof(h, w, d);
        s.Color = Pick(GlassTints, ref rnd);
        s.Part(MapSurfaces.OfficeGlass, 0.2f, 3.2f, w * 0.84f, 0.3f, 14f, new Vector2(0, (d / 2) + 0.15f));
        s.Color = Pick(Awnings, ref rnd);
        s.Part(MapSurfaces.Cladding, 3.9f, 4.9f, w * 0.8f, 0.25f, 4f, new Vector2(0, (d / 2) + 0.125f));
        // The awning slopes out and down from above the glass.
        s.Slab(MapSurfaces.Cladding, new Vector3(0, 3.45f, (d / 2) + 1.1f), new Vector3(w * 0.88f, 0.12f, 2.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.28f), 2f);
        s.Color = ColorRGBA.White;
    }

    /// <summary>A clad shed with loading doors on its front and a roof rim.</summary>
    private static void Warehouse(Structure s, BuildingDef b, ref DetRandom rnd)
    {
        float h = b.SizeY, w = b.SizeX, d = b.SizeZ;
        ColorRGBA c = Pick(Cladding, ref rnd);
        s.Color = c;
        s.Part(MapSurfaces.Cladding, 0, h, w, d, 6f);
        s.Color = new ColorRGBA(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f);
        int doors = Math.Max(1, (int)(w / 14f));
        for (int i = 0; i < doors; i++)
        {
            float x = ((i + 0.5f) * w / doors) - (w / 2);
            s.Part(MapSurfaces.Cladding, 0, MathF.Min(5.5f, h * 0.6f), 5f, 0.25f, 3f, new Vector2(x, (d / 2) + 0.125f));
        }

        s.Color = ColorRGBA.White;
        s.Part(MapSurfaces.Concrete, h, h + 0.6f, w + 0.3f, d + 0.3f, 8f);
    }

    /// <summary>
    /// A hangar: clad walls, an arched metal roof along its length, arched gable ends and a wide door on
    /// its front (+z). It is solid as its walls and three boxes stepping up inside the arch.
    /// </summary>
    private static void Hangar(Structure s, BuildingDef b, ref DetRandom rnd)
    {
        float h = b.SizeY, w = b.SizeX, d = b.SizeZ, wall = h * 0.5f;
        s.Color = Pick(Cladding, ref rnd);
        s.Part(MapSurfaces.Cladding, 0, wall, w, d, 6f);
        const int n = 10;
        var arch = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * i / n;
            arch[i] = new Vector2(MathF.Cos(a) * w / 2, wall + (MathF.Sin(a) * (h - wall)));
        }

        s.Color = ColorRGBA.White;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = arch[i], q = arch[i + 1];
            var mid = new Vector3((p.X + q.X) / 2, (p.Y + q.Y) / 2, 0);
            var outward = new Vector3(mid.X, (mid.Y - wall) * (w / 2) / (h - wall), 0);
            s.Face(MapSurfaces.Metal, [new(p.X, p.Y, -d / 2), new(q.X, q.Y, -d / 2), new(q.X, q.Y, d / 2), new(p.X, p.Y, d / 2)], outward, 4f);
        }

        s.Color = Pick(Cladding, ref rnd);
        foreach (float end in (float[])[-d / 2, d / 2])
        {
            for (int i = 0; i < n; i++)
            {
                s.Face(MapSurfaces.Cladding, [new(0, wall, end), new(arch[i].X, arch[i].Y, end), new(arch[i + 1].X, arch[i + 1].Y, end)], new Vector3(0, 0, end), 6f);
            }
        }

        s.Color = new ColorRGBA(0.45f, 0.47f, 0.5f);
        s.Part(MapSurfaces.Cladding, 0, h * 0.62f, w * 0.7f, 0.3f, 3f, new Vector2(0, (d / 2) + 0.15f));
        s.Color = ColorRGBA.White;
        // Inside the arch: at half widths 0.9, 0.7 and 0.4 of the span the roof stands at least this high.
        foreach (float k in (float[])[0.9f, 0.7f, 0.4f])
        {
            float top = wall + ((h - wall) * MathF.Sqrt(1 - (k * k))) - 0.1f;
            s.Solid(new Vector3(0, (wall + top) / 2, 0), new Vector3(w * k, top - wall, d));
        }
    }

    /// <summary>
    /// A rock outcrop: on dirt a butte of three tiers, each turned and shifted a little, with fallen
    /// blocks at its foot; elsewhere a cluster of two to four tilted boulders.
    /// </summary>
    private static void Rocks(Structure s, BuildingDef b, ref DetRandom rnd)
    {
        bool butte = b.SizeY > 8f;
        s.Color = butte ? ColorRGBA.White : new ColorRGBA(1f, 0.93f, 0.78f);
        if (butte)
        {
            float bottom = -Sink;
            (float Top, float K)[] tiers = [(b.SizeY * 0.45f, 1f), (b.SizeY * 0.78f, 0.84f), (b.SizeY, 0.64f)];
            foreach ((float top, float k) in tiers)
            {
                var shift = new Vector2(rnd.Range(-0.08f, 0.08f) * b.SizeX, rnd.Range(-0.08f, 0.08f) * b.SizeZ);
                float yaw = rnd.Range(-0.2f, 0.2f);
                s.Slab(MapSurfaces.Rock, new Vector3(shift.X, (bottom + top) / 2, shift.Y), new Vector3(b.SizeX * k, top - bottom, b.SizeZ * k), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), 10f);
                bottom = top - 0.5f;
            }
        }

        int blocks = butte ? 3 : rnd.Range(2, 5);
        for (int i = 0; i < blocks; i++)
        {
            float a = rnd.Range(0, MathF.Tau), r = butte ? (MathF.Max(b.SizeX, b.SizeZ) * 0.55f) + rnd.Range(1f, 3f) : rnd.Range(0f, 0.35f) * b.SizeX;
            float size = butte ? rnd.Range(2f, 4.5f) : b.SizeX * rnd.Range(0.35f, 0.7f);
            var dims = new Vector3(size, size * rnd.Range(0.5f, 0.9f), size * rnd.Range(0.6f, 1f));
            if (!butte && i == 0)
            {
                dims = new Vector3(b.SizeX * 0.7f, b.SizeY, b.SizeZ * 0.7f);
            }

            var q = Quaternion.CreateFromYawPitchRoll(rnd.Range(0, MathF.Tau), rnd.Range(-0.25f, 0.25f), rnd.Range(-0.25f, 0.25f));
            s.Slab(MapSurfaces.Rock, new Vector3(MathF.Cos(a) * r, (dims.Y / 2) - 0.4f, MathF.Sin(a) * r), dims, q, 4f);
        }
    }

    /// <summary>
    /// Piers and railings where a road runs more than two metres above the ground under it (over a river
    /// or a ravine): a pier under its middle every 16 m, a rail along each edge in 4 m lengths.
    /// </summary>
    public static void Bridges(RoadPath r, MapTerrain terrain, Func<Vector3, MeshBuilder> drawAt, List<MapSolid> solids)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(terrain);
        float hw = r.Def.HalfWidth, along = 0, lastPier = float.NegativeInfinity;
        for (int k = 0; k < r.Points.Length - 1; k++)
        {
            Vector3 p0 = r.Points[k], p1 = r.Points[k + 1];
            float seg = Vector3.Distance(p0, p1);
            for (float t = 0; t < seg; t += 4f)
            {
                float f = t / seg, f1 = MathF.Min(seg, t + 4f) / seg;
                Vector3 a = Vector3.Lerp(p0, p1, f), c = Vector3.Lerp(p0, p1, f1);
                Vector3 mid = (a + c) / 2;
                if (mid.Y - terrain.Height(mid.X, mid.Z) < 2f)
                {
                    continue;
                }

                Vector3 right = Vector3.Normalize(Vector3.Lerp(r.Rights[k], r.Rights[k + 1], (f + f1) / 2));
                float yaw = MathF.Atan2(c.X - a.X, c.Z - a.Z);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                // The deck under the road, and a parapet on each edge that runs on down as the deck's fascia.
                float length = Vector3.Distance(a, c) + 0.05f;
                var deck = new Structure(mid, rot, BuildingKind.Bridge, drawAt(mid), solids);
                deck.Slab(MapSurfaces.Concrete, new Vector3(0, -0.55f, 0), new Vector3((2 * hw) + 2f, 0.9f, length), Quaternion.Identity, 6f);
                foreach (int side in (int[])[-1, 1])
                {
                    Vector3 at = mid + (right * side * (hw + 1.2f));
                    var s = new Structure(at, rot, BuildingKind.Bridge, drawAt(at), solids);
                    s.Slab(MapSurfaces.Concrete, new Vector3(0, -0.25f, 0), new Vector3(0.4f, 2.1f, length), Quaternion.Identity, 6f);
                }

                if (along + t - lastPier >= 16f)
                {
                    lastPier = along + t;
                    float ground = MathF.Min(terrain.Height(mid.X - (right.X * hw), mid.Z - (right.Z * hw)), terrain.Height(mid.X + (right.X * hw), mid.Z + (right.Z * hw)));
                    var foot = new Vector3(mid.X, ground, mid.Z);
                    var s = new Structure(foot, rot, BuildingKind.Bridge, drawAt(foot), solids);
                    s.Part(MapSurfaces.Concrete, 0, mid.Y - ground - 0.6f, hw * 1.4f, 2f, 6f);
                }
            }

            along += seg;
        }
    }

    private static ColorRGBA Pick(ColorRGBA[] from, ref DetRandom rnd) => from[rnd.Range(0, from.Length)];

    /// <summary>One structure's frame: its foot on the ground, its turn, where it draws and lists its solids.</summary>
    private sealed class Structure(Vector3 foot, Quaternion rot, BuildingKind kind, MeshBuilder draw, List<MapSolid> solids)
    {
        public ColorRGBA Color { get; set; } = ColorRGBA.White;

        /// <summary>A box from <paramref name="bottom"/> to <paramref name="top"/> above the foot (the ground floor sunk into the ground), offset in plan.</summary>
        public void Part(int sub, float bottom, float top, float sx, float sz, float uvScale, Vector2 offset = default)
        {
            float b = bottom <= 0f ? -Sink : bottom;
            Slab(sub, new Vector3(offset.X, (b + top) / 2, offset.Y), new Vector3(sx, top - b, sz), Quaternion.Identity, uvScale);
        }

        /// <summary>A concrete roof slab on a part's top, a little inside its walls.</summary>
        public void Roof(float top, float sx, float sz) => Part(MapSurfaces.Concrete, top, top + 0.6f, sx - 0.6f, sz - 0.6f, 8f);

        /// <summary>A box at a local centre and turn; drawn and solid alike.</summary>
        public void Slab(int sub, Vector3 local, Vector3 size, Quaternion turn, float uvScale)
        {
            draw.Color = Color;
            Quaternion q = rot * turn;
            draw.Box(sub, World(local), size, q, uvScale, bottom: false);
            draw.Color = ColorRGBA.White;
            solids.Add(new MapSolid(World(local), size, q, kind));
        }

        /// <summary>A solid that is not drawn (it stands inside what is).</summary>
        public void Solid(Vector3 local, Vector3 size) => solids.Add(new MapSolid(World(local), size, rot, kind));

        /// <summary>A flat polygon in local coordinates facing <paramref name="outward"/>, UVs from its plane in metres / <paramref name="uvScale"/>.</summary>
        public void Face(int sub, Vector3[] local, Vector3 outward, float uvScale)
        {
            draw.Color = Color;
            Vector3 n = Vector3.Transform(outward, rot);
            Vector2 Uv(Vector3 p) => MathF.Abs(outward.Z) > MathF.Abs(outward.X) && MathF.Abs(outward.Z) > MathF.Abs(outward.Y)
                ? new Vector2(p.X / uvScale, p.Y / uvScale)
                : new Vector2(p.Z / uvScale, (p.X + p.Y) / uvScale);
            if (local.Length == 3)
            {
                draw.Triangle(sub, World(local[0]), World(local[1]), World(local[2]), n, Uv(local[0]), Uv(local[1]), Uv(local[2]));
            }
            else
            {
                draw.Quad(sub, World(local[0]), World(local[1]), World(local[2]), World(local[3]), n, Uv(local[0]), Uv(local[1]), Uv(local[2]), Uv(local[3]));
            }

            draw.Color = ColorRGBA.White;
        }

        private Vector3 World(Vector3 local) => foot + Vector3.Transform(local, rot);
    }
}
