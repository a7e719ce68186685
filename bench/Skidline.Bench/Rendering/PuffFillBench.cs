/*
 * Compares the frame time of two ways to draw large, overlapping dust puffs. Run builds a scene
 * with one camera and eight particle systems, then measures the same puffs with corner trimming
 * off and on in every round. SteadyFrames does the timing and returns a text line, from which the
 * milliseconds are read back. The median of each list is reported at the end.
 */
using System.Globalization;
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Skidline.Bench.Rendering;

/// <summary>
/// Dust close to the camera, as behind a car sliding by the chase view: frame time with large puffs drawn
/// as squares and as the octagons round their discs, alternating, in a hidden 1280 × 720 window.
/// </summary>
public static class PuffFillBench
{
    public static int Run(TextWriter o, int rounds)
    {
        if (BenchWindow.Unavailable(o, "render-puffs") is { } code)
        {
            return code;
        }

        using var runtime = new GameRuntime();
        runtime.Scenes.Register("Bench", _ => { });
        runtime.Scenes.LoadSceneNow("Bench");
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        RaylibRenderSystem renderer = runtime.AddSystem(new RaylibRenderSystem());
        RenderWorld world = RenderWorld.Of(runtime);
        RL.SetTargetFPS(0);
        SceneObject cam = runtime.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 1, -6);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<Camera>();
        // The fixed seed repeats the same puff counts from run to run.
        var random = new Random(7);
        for (int w = 0; w < 8; w++)
        {
            SceneObject dust = runtime.CreateObject("Dust");
            // Four columns at x -1.5 to 1.5 in two rows: w = 5 gives x -0.5 and, by integer
            // division, z 1.5.
            dust.Transform.Position = new Vector3((w % 4) - 1.5f, 0.6f, (w / 4) * 1.5f);
            // No emission and a 1000 s lifetime keep the load steady: the puffs come only from the
            // Emit call below, 20 to 29 per system.
            ParticleSystem ps = dust.AddComponent(new ParticleSystem { EmissionRate = 0, StartSpeedMin = 0, StartSpeedMax = 0.3f, StartSizeMin = 1.2f, StartSizeMax = 2.5f, StartLifetimeMin = 1000, StartLifetimeMax = 1000, StartColor = new ColorRGBA(0.7f, 0.6f, 0.45f, 0.35f), ConeAngle = 40f });
            ps.Emit(20 + random.Next(10));
        }

        o.WriteLine("1280x720, 8 dust systems of 20-30 puffs 1.2-2.5 m across, 3-7 m from the camera");
        // Carried by reference through all measurements, so the frame clock runs on instead of
        // restarting.
        double t = 0;
        var square = new List<double>();
        var round = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating within a round spreads slow drift, such as a warming machine, over both
            // lists.
            foreach (bool trim in (bool[])[false, true])
            {
                renderer.TrimParticleCorners = trim;
                string line = SteadyFrames.Measure(runtime, world, ref t);
                // Relies on the line starting with the milliseconds in invariant format, followed
                // by a space; without a space the slice throws.
                double ms = double.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
                (trim ? round : square).Add(ms);
            }
        }

        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"squares: median {FrameTimes.Median(square):0.00} ms/frame; octagons: median {FrameTimes.Median(round):0.00} ms/frame ({rounds} alternating rounds)"));
        return 0;
    }
}
