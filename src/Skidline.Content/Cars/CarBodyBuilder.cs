using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>The meshes of one car body and the measurements the template places its parts by.</summary>
public sealed record CarMeshes(
    Mesh Body,
    Mesh Glass,
    Mesh Headlights,
    Mesh Taillights,
    Mesh Cabin,
    Mesh SteeringWheel,
    Mesh Shadow,
    float FrontAxleZ,
    float RearAxleZ,
    float TrackHalf,
    float RoofHeight,
    float BeltHeight,
    float CabinFrontZ,
    float CabinRearZ,
    float Length,
    float Width)
{
    /// <summary>Shut lines and lettering the paint is multiplied by; null for bodies made elsewhere.</summary>
    public Texture2D? Panels { get; init; }

    /// <summary>The front and rear number plates, one quad each, mapped onto the car's own plate texture.</summary>
    public Mesh? Plates { get; init; }
}

/// <summary>
/// Lofts a body along z (nose at +z) from its class numbers: a cosine-spaced station every few
/// centimetres, a half ring of sixteen points mirrored, each quad with its own vertices so a quad takes
/// one material, and smooth normals welded by position. Headlights, taillights, glass and cabin are
/// their own meshes so each part keeps its own renderer.
/// </summary>
public static partial class CarBodyBuilder
{
    public const int SubPaint = 0;
    public const int SubTrim = 1;
    public const int SubChrome = 2;
    public const int SubAccent = 3;

    private const int BaseStations = 20;

    /// <summary>Stations evenly over each wheel arch, so the arch's curve is drawn, not stepped.</summary>
    private const int ArchStations = 7;

    public static CarMeshes Build(CarDesign d)
    {
        CarClassSpec s = d.Spec;
        float len = d.Length, wid = d.Width, hs = d.HeightScale;
        float axF = (len / 2) - (s.AxleFront * len), axR = (len / 2) - (s.AxleRear * len);
        float r = d.WheelRadius;

        float[] ts = StationTs(len, axF, axR, r);
        int Stations = ts.Length;
        var rings = new Vector2[Stations][];
        var tops = new float[Stations];
        var cabs = new float[Stations];
        for (int i = 0; i < Stations; i++)
        {
            rings[i] = Ring(d, ts[i], out tops[i], out cabs[i]);
            CutArches(rings[i], (len / 2) - (ts[i] * len), axF, axR, r);
        }

        var quadCab = new float[Stations - 1];
        for (int i = 0; i < Stations - 1; i++)
        {
            quadCab[i] = (cabs[i] + cabs[i + 1]) / 2;
        }

        var body = new MeshBuilder(4);
        var glass = new MeshBuilder(1);

        // The cabin's inside, seen from the driver's seat: the body's own faces look outwards, so the
        // roof lining, the windscreen pillars and the sills are pieces of their own; a dashboard, an
        // instrument hood, seats and a bench.
        var cabin = new MeshBuilder(1);
        float cabinFront = float.NaN, cabinRear = float.NaN, cowlTop = float.NaN;
        for (int i = 0; i < Stations - 1; i++)
        {
            float z0 = (len / 2) - (ts[i] * len), z1 = (len / 2) - (ts[i + 1] * len);
            float tm = (ts[i] + ts[i + 1]) / 2, zm = (z0 + z1) / 2;
            float cab = quadCab[i];
            bool cabinEdge = (i == 0 || quadCab[i - 1] <= 0.22f) || (i == Stations - 2 || quadCab[i + 1] <= 0.22f);
            float slope = MathF.Abs(tops[i + 1] - tops[i]) / MathF.Max(1e-4f, MathF.Abs(z1 - z0));
            if (cab > 0.22f)
            {
                cowlTop = float.IsNaN(cabinFront) ? tops[i] : cowlTop;
                cabinFront = float.IsNaN(cabinFront) ? zm : cabinFront;
                cabinRear = zm;
            }

            Vector2[] a = rings[i], b = rings[i + 1];
            for (int j = 0; j < a.Length - 1; j++)
            {
                Vector2 cm = (a[j] + a[j + 1] + b[j] + b[j + 1]) / 4;
                (bool isGlass, int sub) = Classify(d, j, tm, zm, cm, cab, cabinEdge, slope, axF, axR, r, len);
                MeshBuilder target = isGlass ? glass : body;
                for (int side = -1; side <= 1; side += 2)
                {
                    Vector3 P(Vector2 p, float z) => new((p.X * side) + 0f, p.Y, z); // + 0 folds -0 so the centre line welds
                    Vector3 pa = P(a[j], z0), pb = P(a[j + 1], z0), pc = P(b[j + 1], z1), pd = P(b[j], z1);
                    // Halfway to the middle of the car, so the faces closing nose and tail point out along z.
                    Vector3 centre = new(0, (s.Clearance + tops[i]) / 2, zm * 0.5f);
                    Vector3 outward = ((pa + pb + pc + pd) / 4) - centre;
                    if (j <= 2)
                    {
                        // The underside faces the ground, also where it rises into an arch's roof.
                        outward = new Vector3(side * (j == 2 ? 1f : 0.1f), -1f, 0f);
                    }

                    target.Quad(sub, pa, pb, pc, pd, outward, Uv(pa, side, len), Uv(pb, side, len), Uv(pc, side, len), Uv(pd, side, len));

                }
            }
        }

        if (float.IsNaN(cabinFront))
        {
            cabinFront = len * 0.1f;
            cabinRear = -len * 0.2f;
        }

        float belt = s.Belt * hs;
        float roof = RoofHeightOf(d);
        float frontZ = len / 2, rearZ = -len / 2;

        // Bumpers as their own bars wrapping the nose and tail, chrome on the classes that have it.
        float bumperY = s.Clearance + 0.2f;
        int bumperSub = s.ChromeBumpers ? SubChrome : SubTrim;
        float bumperH = s.ChromeBumpers ? 0.12f : 0.06f;
        body.Box(bumperSub, new Vector3(0, bumperY - 0.05f, frontZ - 0.12f), new Vector3(2 * HalfWidthAt(d, 0.05f), bumperH, 0.24f), Quaternion.Identity, bottom: false);
        body.Box(bumperSub, new Vector3(0, bumperY - 0.05f, rearZ + 0.12f), new Vector3(2 * HalfWidthAt(d, 0.95f), bumperH, 0.24f), Quaternion.Identity, bottom: false);

        // Grille above the bumper with a chrome surround bar and one slat.
        float grilleY = bumperY + 0.16f;
        float grilleZ = frontZ - (0.02f * len);
        body.Box(SubTrim, new Vector3(0, grilleY, grilleZ), new Vector3(wid * 0.4f, 0.15f, 0.12f), Quaternion.Identity, bottom: false);
        body.Box(SubChrome, new Vector3(0, grilleY + 0.08f, grilleZ + 0.01f), new Vector3(wid * 0.42f, 0.025f, 0.12f), Quaternion.Identity, bottom: false);
        body.Box(SubChrome, new Vector3(0, grilleY, grilleZ + 0.02f), new Vector3(wid * 0.38f, 0.015f, 0.12f), Quaternion.Identity, bottom: false);

        // Mirrors at the foot of the windscreen.
        float mirrorY = belt + (0.08f * hs);
        foreach (int side in (int[])[-1, 1])
        {
            float halfAt = HalfWidthAt(d, ((len / 2) - cabinFront) / len);
            PaintBox(body, new Vector3(side * (halfAt + 0.07f), mirrorY, cabinFront - 0.05f), new Vector3(0.14f, 0.1f, 0.08f));
            body.Box(SubTrim, new Vector3(side * (halfAt + 0.01f), mirrorY - 0.02f, cabinFront - 0.05f), new Vector3(0.06f, 0.03f, 0.04f));
        }

        if (d.Spoiler)
        {
            float tailTop = tops[Stations - 3] + 0.02f;
            float wingY = tailTop + 0.18f;
            PaintBox(body, new Vector3(0, wingY, rearZ + 0.22f), new Vector3(wid * 0.86f, 0.035f, 0.26f));
            foreach (int side in (int[])[-1, 1])
            {
                body.Box(SubTrim, new Vector3(side * wid * 0.3f, (tailTop + wingY) / 2, rearZ + 0.24f), new Vector3(0.04f, wingY - tailTop, 0.1f));
                PaintBox(body, new Vector3(side * wid * 0.43f, wingY + 0.03f, rearZ + 0.22f), new Vector3(0.02f, 0.12f, 0.3f));
            }
        }

        if (s.Bed)
        {
            // Bed walls round the open load floor, kept inside the tail's plan outline.
            float bedFront = (len / 2) - (0.58f * len), top = belt + 0.02f;
            float bedRear = (len / 2) - (0.975f * len), bedHalf = MathF.Min(HalfWidthAt(d, 0.975f), (wid / 2) - 0.02f);
            foreach (int side in (int[])[-1, 1])
            {
                PaintBox(body, new Vector3(side * (bedHalf - 0.04f), top + 0.12f, (bedFront + bedRear) / 2), new Vector3(0.08f, 0.24f, bedFront - bedRear));
            }

            PaintBox(body, new Vector3(0, top + 0.12f, bedRear + 0.04f), new Vector3((bedHalf * 2) - 0.02f, 0.24f, 0.08f));
        }

        // Lamp clusters: a lit lens in a dark housing; at the tail a clear reversing lens beside it.
        float lampY = Math.Max(s.Clearance + 0.3f, belt - (0.12f * hs));
        // Below the skin's top at the very nose and tail, where a low bonnet or boot would leave a lamp floating.
        lampY = MathF.Min(lampY, MathF.Min(Top(d, 0.03f), Top(d, 0.97f)) - 0.1f);
        var head = new MeshBuilder(1);
        var tail = new MeshBuilder(1);
        foreach (int side in (int[])[-1, 1])
        {
            // Each lens stands a little proud of the skin where the nose or tail reaches its outer edge.
            var hsz = new Vector3(MathF.Max(0.18f, HalfWidthAt(d, 0.03f) * 0.42f), 0.1f, 0.16f);
            float hx = (HalfWidthAt(d, 0.03f) * 0.92f) - (hsz.X / 2);
            float hz = (len / 2) - (SkinT(d, hx, front: true) * len);
            var hc = new Vector3(side * hx, lampY, hz - 0.03f);
            // A chrome reflector behind two lamp units, main beam outboard and dipped beam inboard.
            body.Box(SubChrome, hc, hsz, Quaternion.Identity, bottom: false);
            var unit = new Vector3(hsz.X * 0.36f, hsz.Y * 0.72f, hsz.Z);
            head.Box(0, hc + new Vector3(side * hsz.X * 0.26f, 0, 0.012f), unit);
            head.Box(0, hc + new Vector3(-side * hsz.X * 0.22f, -hsz.Y * 0.08f, 0.012f), unit * new Vector3(0.8f, 0.75f, 1f));
            body.Box(SubTrim, hc - new Vector3(0, 0, 0.04f), hsz + new Vector3(0.04f, 0.03f, 0f), Quaternion.Identity, bottom: false);

            var tsz = new Vector3(MathF.Max(0.2f, HalfWidthAt(d, 0.97f) * 0.45f), 0.12f, 0.16f);
            float tx = (HalfWidthAt(d, 0.97f) * 0.92f) - (tsz.X / 2);
            float tz = (len / 2) - (SkinT(d, tx, front: false) * len);
            var tc = new Vector3(side * tx, lampY + 0.02f, tz + 0.03f);
            tail.Box(0, tc, tsz);
            // A dark bar splits the lens into a lamp over an indicator band.
            body.Box(SubTrim, tc + new Vector3(0, -tsz.Y * 0.2f, -0.012f), new Vector3(tsz.X, 0.018f, tsz.Z), Quaternion.Identity, bottom: false);
            body.Box(SubTrim, tc + new Vector3(0, 0, 0.04f), tsz + new Vector3(0.04f, 0.04f, 0f), Quaternion.Identity, bottom: false);
            float rx = tx - (tsz.X / 2) - 0.05f;
            float rz = (len / 2) - (SkinT(d, rx - 0.04f, front: false) * len);
            body.Box(SubChrome, new Vector3(side * rx, tc.Y, rz + 0.03f), new Vector3(0.08f, 0.08f, 0.1f), Quaternion.Identity, bottom: false);
        }

        if (s.Class is CarClass.Suv or CarClass.Van && !d.IsPolice)
        {
            // Roof rails with two cross bars.
            float railX = HalfWidthAt(d, 0.5f) * s.Tumble * 0.72f;
            float railLen = (cabinFront - cabinRear) * 0.8f, railZ = (cabinFront + cabinRear) / 2;
            foreach (int side in (int[])[-1, 1])
            {
                body.Box(SubTrim, new Vector3(side * railX, roof + 0.04f, railZ), new Vector3(0.05f, 0.06f, railLen), Quaternion.Identity, bottom: false);
            }

            foreach (float f in (float[])[-0.3f, 0.3f])
            {
                body.Box(SubTrim, new Vector3(0, roof + 0.08f, railZ + (f * railLen)), new Vector3(railX * 2, 0.03f, 0.05f), Quaternion.Identity, bottom: false);
            }
        }

        // Dark liners inside each arch, so nothing shows through between tyre and arch.
        float liner = (wid / 2) - (r * 0.3f) - (r * 0.4f);
        foreach (float az in (float[])[axF, axR])
        {
            foreach (int side in (int[])[-1, 1])
            {
                ArchLiner(body, side, side * liner, az, r, s.Clearance, s.Belt * hs);
            }
        }

        // Twin tailpipes under the rear bumper.
        foreach (int side in (int[])[-1, 1])
        {
            if (side > 0 && !s.Bed && s.Class is not CarClass.Sports and not CarClass.Supercar and not CarClass.Muscle)
            {
                continue;
            }

            float ex = side * wid * 0.28f;
            Tailpipe(body, new Vector3(ex, s.Clearance + 0.1f, rearZ + 0.08f), 0.045f, 0.22f);
        }

        var plates = new MeshBuilder(1);
        float plateW = 0.52f, plateH = 0.12f;
        float frontPlateZ = frontZ + 0.005f, rearPlateZ = rearZ - 0.005f;
        PlateQuad(plates, new Vector3(0, bumperY, frontPlateZ), plateW, plateH, front: true);
        PlateQuad(plates, new Vector3(0, bumperY + 0.02f, rearPlateZ), plateW, plateH, front: false);

        float floorY = s.Clearance + 0.22f;
        float halfIn = HalfWidthAt(d, ((len / 2) - cabinFront) / len) * 0.85f;
        // The dashboard rises to the bonnet's rear edge and reaches the windscreen's foot, so from the
        // seat the bonnet starts where the dashboard ends and nothing under it shows.
        float dashTop = Math.Clamp(float.IsNaN(cowlTop) ? belt + 0.06f : cowlTop, belt + 0.02f, belt + 0.06f), dashBottom = belt - 0.16f;
        cabin.Box(0, new Vector3(0, (dashTop + dashBottom) / 2, cabinFront - 0.17f), new Vector3(halfIn * 2, dashTop - dashBottom, 0.5f));
        cabin.Box(0, new Vector3(-wid * 0.2f, dashTop + 0.04f, cabinFront - 0.36f), new Vector3(0.42f, 0.1f, 0.16f));
        float roofFront = float.NegativeInfinity, roofRear = float.PositiveInfinity;
        float liningY = roof - 0.06f;
        // The lining and the pillars' tops stay inside the shell where the body draws in towards the roof.
        float liningHalf = float.PositiveInfinity, pillarTopHalf = halfIn * 0.92f;
        for (int i = 0; i < Stations; i++)
        {
            float z = (len / 2) - (ts[i] * len);
            if (tops[i] >= roof - 0.04f && cabs[i] > 0.22f)
            {
                float inside = HalfWidthAtHeight(rings[i], liningY + 0.03f) - 0.06f;
                liningHalf = MathF.Min(liningHalf, inside);
                if (z > roofFront)
                {
                    pillarTopHalf = MathF.Min(halfIn * 0.92f, inside - 0.035f);
                }

                roofFront = MathF.Max(roofFront, z);
                roofRear = MathF.Min(roofRear, z);
            }
        }

        if (roofFront > roofRear && liningHalf > 0.1f)
        {
            cabin.Box(0, new Vector3(0, liningY, (roofFront + roofRear) / 2), new Vector3(MathF.Min(halfIn * 0.95f, liningHalf) * 2, 0.03f, roofFront - roofRear));
            foreach (int side in (int[])[-1, 1])
            {
                var foot = new Vector3(side * halfIn * 0.98f, belt + 0.02f, cabinFront);
                var top = new Vector3(side * pillarTopHalf, liningY - 0.03f, roofFront);
                Vector3 along = top - foot;
                cabin.Box(0, (foot + top) / 2, new Vector3(0.07f, 0.07f, along.Length()), RotationTo(Vector3.Normalize(along)));
                cabin.Box(0, new Vector3(side * halfIn * 0.98f, belt, (cabinFront + cabinRear) / 2), new Vector3(0.08f, 0.06f, cabinFront - cabinRear));
            }
        }
        float seatZ = ((cabinFront + cabinRear) / 2) - 0.05f;
        // A low roof takes a lower seat back, so the back never shows through the roof.
        float backFoot = floorY + 0.2f, backHeight = Math.Clamp(roof - 0.12f - backFoot, 0.2f, 0.6f);
        foreach (int side in (int[])[-1, 1])
        {
            cabin.Box(0, new Vector3(side * halfIn * 0.45f, floorY + 0.2f, seatZ), new Vector3(0.5f, 0.12f, 0.5f));
            cabin.Box(0, new Vector3(side * halfIn * 0.45f, backFoot + (backHeight / 2), seatZ - 0.28f), new Vector3(0.48f, backHeight, 0.1f));
        }

        cabin.Box(0, new Vector3(0, floorY, seatZ), new Vector3(halfIn * 2, 0.04f, Math.Max(0.6f, cabinFront - cabinRear)));

        Mesh steering = SteeringWheelMesh();
        Mesh shadow = ShadowQuad(wid * 1.15f, len * 1.1f);

        // The tyre face sits flush with the body side, never hidden inside it.
        float track = (wid / 2) - (r * 0.3f);
        body.Weld();
        glass.Weld();
        Mesh bodyMesh = body.ToMesh(d.Name + " Body");
        BakeOcclusion(bodyMesh, d, axF, axR, r, belt);
        float doorFront = MathF.Min(axF - (1.3f * r), cabinFront + 0.1f);
        float doorRear = s.FourDoors ? MathF.Max(axR + (1.3f * r), doorFront - 2.1f) : MathF.Max(axR + (1.3f * r), doorFront - 1.25f);
        Texture2D panels = PanelTexture(d, frontZ, doorFront, doorRear, s.Clearance + 0.2f, belt, axR + (1.6f * r));
        bodyMesh.MarkDynamic();
        return new CarMeshes(
            bodyMesh,
            glass.ToMesh(d.Name + " Glass"),
            head.ToMesh(d.Name + " Headlights", smooth: false),
            tail.ToMesh(d.Name + " Taillights", smooth: false),
            cabin.ToMesh(d.Name + " Cabin", smooth: false),
            steering,
            shadow,
            axF,
            axR,
            track,
            roof,
            belt,
            cabinFront,
            cabinRear,
            len,
            wid)
        { Panels = panels, Plates = plates.ToMesh(d.Name + " Plates", smooth: false) };
    }

    private const float PanelTextureHeight = 2.5f;

    /// <summary>
    /// Multiplies the paint: door and panel shut lines, handles, a fuel flap and, on police cars, the word
    /// POLICE on the doors. The right side sits in the right half, the left in the left (see <see cref="Uv"/>).
    /// </summary>
    private static Texture2D PanelTexture(CarDesign d, float frontZ, float doorFront, float doorRear, float sill, float belt, float flapZ)
    {
        float len = d.Length;
        // Lettering needs the finer texture; plain panels keep the small one.
        bool lettered = d.IsPolice || d.Livery is Livery.RacingStripes or Livery.SideStripe;
        int PanelW = lettered ? 1024 : 512, PanelH = lettered ? 256 : 128;
        var px = new float[PanelW * PanelH];
        Array.Fill(px, 1f);
        int Y(float y) => Math.Clamp((int)(y / PanelTextureHeight * PanelH), 0, PanelH - 1);
        foreach (int side in (int[])[-1, 1])
        {
            int X(float z) => Math.Clamp((int)(((side > 0 ? 0.5f : 0f) + (0.5f * Math.Clamp(0.5f + (side * z / len), 0, 1))) * PanelW), 0, PanelW - 1);
            void Rect(int x0, int x1, int y0, int y1, float k)
            {
                for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
                {
                    for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                    {
                        px[(y * PanelW) + x] = MathF.Min(px[(y * PanelW) + x], k);
                    }
                }
            }

            void Fill(int x0, int x1, int y0, int y1)
            {
                for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
                {
                    for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                    {
                        px[(y * PanelW) + x] = 1f;
                    }
                }
            }

            void VLine(float z, float y0, float y1) => Rect(X(z), X(z), Y(y0), Y(y1), 0.3f);
            int sillY = Y(sill), beltY = Y(belt - 0.01f);
            VLine(doorFront, sill, belt);
            VLine(doorRear, sill, belt);
            if (d.Spec.FourDoors)
            {
                VLine(0, sill, belt);
            }

            // Bumper corners, the bonnet's edge along the wing and the sill line.
            VLine(frontZ - 0.3f, sill - 0.1f, belt - 0.12f);
            VLine(-frontZ + 0.3f, sill - 0.1f, belt - 0.12f);
            Rect(X(frontZ - 0.3f), X(doorFront), beltY, beltY, 0.4f);
            Rect(X(doorFront), X(doorRear), sillY, sillY, 0.45f);

            // Door handles near each door's rear edge.
            int hy = Y(belt - 0.1f);
            float[] handles = d.Spec.FourDoors ? [0.08f, doorRear + 0.08f] : [doorRear + 0.08f];
            foreach (float hz in handles)
            {
                Rect(X(hz + 0.2f), X(hz), hy, hy + 1, 0.25f);
            }

            if (side > 0)
            {
                // Fuel flap outline on the right rear wing.
                int fx0 = X(flapZ + 0.07f), fx1 = X(flapZ - 0.07f), fy0 = Y(belt - 0.2f), fy1 = Y(belt - 0.07f);
                Rect(fx0, fx1, fy0, fy0, 0.4f);
                Rect(fx0, fx1, fy1, fy1, 0.4f);
                Rect(fx0, fx0, fy0, fy1, 0.4f);
                Rect(fx1, fx1, fy0, fy1, 0.4f);
            }

            if (d.Livery is Livery.RacingStripes or Livery.SideStripe)
            {
                // A racing roundel on the front doors: a dark disc with the car's number in its paint.
                float cz = doorFront - ((doorFront - doorRear) * 0.4f), cy = ((sill + belt) / 2) + 0.02f;
                const float radius = 0.26f, cell = 0.05f;
                for (float y = cy - radius; y <= cy + radius; y += 0.004f)
                {
                    for (float z = cz - radius; z <= cz + radius; z += 0.004f)
                    {
                        float dd = MathF.Sqrt(((z - cz) * (z - cz)) + ((y - cy) * (y - cy)));
                        if (dd <= radius)
                        {
                            Rect(X(z), X(z), Y(y), Y(y), dd > radius - 0.025f ? 0.55f : 0.1f);
                        }
                    }
                }

                string number = ((d.Index % 90) + 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
                float startZ = cz - (side * cell * PixelFont.Width(number) / 2f);
                float topY = cy + (cell * PixelFont.GlyphHeight / 2f);
                PixelFont.Draw(number, (gx, gy) =>
                {
                    float z0 = startZ + (side * cell * gx), z1 = z0 + (side * cell);
                    float y1 = topY - (gy * cell), y0 = y1 - cell;
                    Fill(X(z0), X(z1) - side, Y(y0), Y(y1) - 1);
                });
            }

            if (d.IsPolice)
            {
                // Block letters, each 5 x 7 cells, centred on the doors.
                const string word = "POLICE";
                float midZ = (doorFront + doorRear) / 2;
                float cellZ = 0.024f * (len / 4.5f), cellY = 0.03f;
                float startZ = midZ - (side * cellZ * 6 * word.Length / 2f);
                float baseY = ((sill + belt) / 2) - (3.5f * cellY);
                for (int k = 0; k < word.Length; k++)
                {
                    string[] g = Glyph(word[k]);
                    for (int gy = 0; gy < 7; gy++)
                    {
                        for (int gx = 0; gx < 5; gx++)
                        {
                            if (g[gy][gx] != '#')
                            {
                                continue;
                            }

                            float z0 = startZ + (side * cellZ * ((k * 6) + gx)), z1 = z0 + (side * cellZ);
                            float y1 = baseY + ((7 - gy) * cellY), y0 = y1 - cellY;
                            Rect(X(z0), X(z1) - 1, Y(y0), Y(y1) - 1, 0.08f);
                        }
                    }
                }
            }
        }

        var t = new Texture2D(PanelW, PanelH, mipMaps: true, d.Name + " Panels") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < PanelH; y++)
        {
            for (int x = 0; x < PanelW; x++)
            {
                float k = px[(y * PanelW) + x];
                t.SetPixel(x, y, new ColorRGBA(k, k, k));
            }
        }

        t.Apply();
        return t;
    }

    private static string[] Glyph(char c) => c switch
    {
        'P' => ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        'O' => [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        'L' => ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        'I' => ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        'C' => [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        'E' => ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        _ => [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// Side projection into the panel texture: the right side in its right half and the left in its left,
    /// each running left to right as seen from outside, so lettering reads the right way on both.
    /// </summary>
    private static Vector2 Uv(Vector3 p, int side, float len) =>
        new((side > 0 ? 0.5f : 0f) + (0.5f * Math.Clamp(0.5f + (side * p.Z / len), 0, 1)), p.Y / PanelTextureHeight);

    /// <summary>
    /// The roof's height as the hull and the parts above it know it, sampled on an even cosine spacing
    /// whatever stations the skin takes over the arches, so the car's collider and its handling stay put.
    /// </summary>
    private static float RoofHeightOf(CarDesign d)
    {
        const int samples = 28;
        float roof = 0;
        for (int i = 0; i < samples; i++)
        {
            _ = Ring(d, 0.5f - (0.5f * MathF.Cos(MathF.PI * i / (samples - 1))), out float top, out _);
            roof = MathF.Max(roof, top);
        }

        return roof;
    }

    /// <summary>The half ring from the bottom centre round the side to the roof centre.</summary>
    private static Vector2[] Ring(CarDesign d, float t, out float top, out float cab)
    {
        CarClassSpec s = d.Spec;
        float w = HalfWidthAt(d, t);
        top = Top(d, t);
        float yb = s.Clearance + (0.14f * MathF.Pow(MathF.Abs((2 * t) - 1), 6));
        float belt = MathF.Min(top, (s.Belt + (s.Wedge * t)) * d.HeightScale);
        belt = MathF.Max(belt, yb + 0.2f);
        top = MathF.Max(top, belt);
        cab = top - belt;
        float wc = w * Lerp(0.95f, s.Tumble, SmoothStep(0.03f, 0.30f, cab));
        float side0 = yb + 0.14f, side1 = belt - 0.05f;
        var p = new Vector2[16];
        p[0] = new Vector2(0, yb);
        p[1] = new Vector2(w * 0.85f, yb);
        p[2] = new Vector2(w * 0.97f, yb + 0.05f);
        p[3] = new Vector2(w, side0);
        for (int k = 1; k <= 4; k++)
        {
            float f = k / 4f;
            float bulge = 0.012f * MathF.Sin(MathF.PI * f);
            p[3 + k] = new Vector2(w * (1 + bulge), Lerp(side0, side1, f));
        }

        p[8] = new Vector2(w * 0.985f, belt - 0.01f);
        p[9] = new Vector2(w * 0.95f, belt + 0.02f);
        p[10] = new Vector2(Lerp(w * 0.95f, wc, 0.5f), belt + 0.02f + (cab * 0.45f));
        p[11] = new Vector2(wc, MathF.Max(belt + 0.02f, top - (cab * 0.12f)));
        p[12] = new Vector2(wc * 0.9f, MathF.Max(belt + 0.02f, top - 0.015f));
        p[13] = new Vector2(MathF.Min(0.30f, wc * 0.7f), top);
        p[14] = new Vector2(MathF.Min(0.12f, wc * 0.3f), top + 0.005f);
        p[15] = new Vector2(0, top + 0.01f);
        return p;
    }

    private static bool InArch(float dz, float dy, float r) => (dz * dz) + (dy * dy) < ArchRadius(r) * ArchRadius(r);

    private static (bool Glass, int Sub) Classify(CarDesign d, int seg, float t, float z, Vector2 c, float cab, bool cabinEdge, float slope, float axF, float axR, float r, float len)
    {
        CarClassSpec s = d.Spec;
        Livery l = d.Livery;
        if (seg <= 2)
        {
            return (false, SubTrim);
        }

        if (seg <= 7)
        {
            // A round arch over each wheel (its centre is at wheel height above the ground), not a box.
            if (InArch(z - axF, c.Y - r, r) || InArch(z - axR, c.Y - r, r))
            {
                return (false, SubTrim);
            }

            // Body-coloured bumpers with a dark lower lip; the classic's are chrome.
            if (MathF.Abs(z) > (len / 2) - 0.25f && c.Y < s.Clearance + 0.32f)
            {
                return (false, s.ChromeBumpers ? SubChrome : seg <= 3 ? SubTrim : SubPaint);
            }

            if (l == Livery.SideStripe && seg == 5)
            {
                return (false, SubAccent);
            }

            if (l == Livery.Police && z < axF - (1.2f * r) && z > axR + (1.2f * r))
            {
                return (false, SubAccent);
            }

            return (false, SubPaint);
        }

        bool twoToneTop = l == Livery.TwoTone || l == Livery.Police;
        if (seg <= 8)
        {
            // The window seal along the waist.
            return (false, cab > 0.22f ? SubTrim : SubPaint);
        }

        if (seg <= 11)
        {
            if (cab > 0.22f)
            {
                bool pillar = cabinEdge || (s.FourDoors && MathF.Abs(t - 0.5f) < 0.03f);
                return pillar ? (false, twoToneTop ? SubAccent : SubPaint) : (true, 0);
            }

            return (false, SubPaint);
        }

        if (seg == 12 && cab > 0.22f)
        {
            // Frame round the top of the side glass and the screens.
            return (false, SubTrim);
        }

        if (cab > 0.22f && slope > 0.45f)
        {
            return (true, 0);
        }

        if (s.Bed && t > 0.6f && cab < 0.05f)
        {
            return (false, SubTrim);
        }

        if (l == Livery.RacingStripes && seg == 13)
        {
            return (false, SubAccent);
        }

        if (twoToneTop && cab > 0.22f)
        {
            return (false, SubAccent);
        }

        return (false, SubPaint);
    }

    /// <summary>A painted box; its UVs all land on the blank corner of the panel texture, so it shows no stray lines.</summary>
    private static void PaintBox(MeshBuilder b, Vector3 center, Vector3 size) => b.Box(SubPaint, center, size, Quaternion.Identity, uvScale: 1000f);

    /// <summary>Where along the length (t) the plan outline, coming from the nose or tail, first reaches half width <paramref name="x"/>.</summary>
    private static float SkinT(CarDesign d, float x, bool front)
    {
        const int steps = 200;
        for (int k = 0; k <= steps; k++)
        {
            float t = front ? 0.5f * k / steps : 1f - (0.5f * k / steps);
            if (HalfWidthAt(d, t) >= x)
            {
                return t;
            }
        }

        return 0.5f;
    }

    /// <summary>How far out a station's outline reaches at height <paramref name="y"/>: where its edges cross that height.</summary>
    private static float HalfWidthAtHeight(Vector2[] ring, float y)
    {
        float best = 0;
        for (int k = 0; k < ring.Length - 1; k++)
        {
            Vector2 p = ring[k], q = ring[k + 1];
            if ((p.Y - y) * (q.Y - y) > 0 || p.Y == q.Y)
            {
                continue;
            }

            float x = p.X + ((y - p.Y) / (q.Y - p.Y) * (q.X - p.X));
            best = MathF.Max(best, MathF.Abs(x));
        }

        return best;
    }

    public static float HalfWidthAt(CarDesign d, float t)
    {
        float pe = t < 0.5f ? d.Spec.RoundFront : d.Spec.RoundRear;
        float u = Math.Clamp(MathF.Abs((2 * t) - 1), 0, 1);
        return d.Width / 2 * MathF.Pow(MathF.Max(0, 1 - MathF.Pow(u, pe)), 1 / pe);
    }

    private static float Top(CarDesign d, float t)
    {
        // Box-filtered so the screen and roof transitions come out rounded.
        float sum = 0;
        for (int k = -3; k <= 3; k++)
        {
            sum += RawTop(d, Math.Clamp(t + (k * 0.012f), 0, 1));
        }

        return sum / 7 * d.HeightScale;
    }

    private static float RawTop(CarDesign d, float t)
    {
        (float T, float H)[] p = d.Spec.Profile;
        for (int i = 0; i < p.Length - 1; i++)
        {
            float t0 = p[i].T + d.ProfileJitter[i], t1 = p[i + 1].T + d.ProfileJitter[i + 1];
            if (t <= t1)
            {
                return Lerp(p[i].H, p[i + 1].H, Math.Clamp((t - t0) / MathF.Max(1e-4f, t1 - t0), 0, 1));
            }
        }

        return p[^1].H;
    }

    private static Mesh SteeringWheelMesh()
    {
        var b = new MeshBuilder(1);
        const int seg = 12;
        const float rr = 0.18f, tube = 0.022f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            Vector3 c0 = new(MathF.Cos(a0) * rr, MathF.Sin(a0) * rr, 0), c1 = new(MathF.Cos(a1) * rr, MathF.Sin(a1) * rr, 0);
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (a0 + a1) / 2);
            b.Box(0, (c0 + c1) / 2, new Vector3(tube * 2, Vector3.Distance(c0, c1) + 0.01f, tube * 2), q);
        }

        b.Box(0, Vector3.Zero, new Vector3(rr * 1.6f, 0.03f, 0.03f));
        b.Box(0, new Vector3(0, -rr / 2, 0), new Vector3(0.03f, rr, 0.03f));
        b.Box(0, new Vector3(0, 0, 0.04f), new Vector3(0.09f, 0.09f, 0.06f));
        return b.ToMesh("Steering Wheel", smooth: false);
    }

    /// <summary>A flat quad under the car for the ground-shadow renderer.</summary>
    private static Quaternion RotationTo(Vector3 dir)
    {
        Vector3 axis = Vector3.Cross(Vector3.UnitZ, dir);
        float sin = axis.Length();
        return sin < 1e-5f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(Vector3.UnitZ, dir)));
    }

    public static Mesh ShadowQuad(float width, float length)
    {
        var b = new MeshBuilder(1);
        float x = width / 2, z = length / 2;
        b.Quad(0, new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z), Vector3.UnitY,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.ToMesh("Car Shadow", smooth: false);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
