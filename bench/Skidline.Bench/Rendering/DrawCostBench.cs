/*
 * Measures what the renderer costs on a fixed synthetic scene. Run opens the hidden window, has
 * Build fill the scene through Add, then makes one pass per render scale: 30 frames to settle, 120
 * timed, one printed row. The passes share one runtime and one RenderWorld, and nothing here
 * resets a resolution once it is set, so full scale has to come first.
 */
using System.Diagnostics;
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
/// Frame time of the renderer in a real (hidden) window: a ground, a sky, N lit meshes of a chosen
/// size in view, a metallic car-sized sphere, a 480 × 160 mirrored rear view and LUT grading, at
/// render scales 1, 0.65 and 0.5. Prints wall time per frame (after glFinish via a pixel read),
/// our submission CPU time, draw calls, triangles and bytes allocated per steady frame.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Skidline.Bench -- render [meshes] [trianglesPerMesh] (needs a display; use xvfb-run)</remarks>
public static class DrawCostBench
{
    public static int Run(TextWriter o, string[] args)
    {
        if (BenchWindow.Unavailable(o, "render bench") is { } code)
        {
            return code;
        }

        // Arguments go by position, mesh count then triangles per mesh; a missing one falls back
        // to 200 or 500, and text that is not a whole number makes int.Parse throw.
        int meshes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int tris = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
        using var runtime = new GameRuntime();
        runtime.Scenes.Register("Bench", _ => { });
        runtime.Scenes.LoadSceneNow("Bench");
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 1280, Height = 720, Hidden = true });
        RaylibRenderSystem renderer = runtime.AddSystem(new RaylibRenderSystem());
        RenderWorld world = RenderWorld.Of(runtime);
        Build(runtime, meshes, tris);

        o.WriteLine($"1280x720, {meshes} meshes of ~{tris} triangles, sky, ground, car paint, mirror 480x160, LUT");
        o.WriteLine("scale  view       frame ms  submit ms  draws  triangles  B/frame");
        foreach (float scale in new[] { 1f, 0.65f, 0.5f })
        {
            // Full scale keeps the resolution the renderer starts with. The other two give 832 ×
            // 468 and 640 × 360; rounding before the cast keeps a product just under a whole
            // number from losing a pixel.
            if (scale < 1f)
            {
                world.Quality.SetRenderResolution((int)MathF.Round(1280 * scale), (int)MathF.Round(720 * scale));
            }

            Frames(runtime, 30);
            // The counter covers this thread alone, so allocations on other threads stay out of
            // B/frame.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            double submit = 0;
            const int n = 120;
            for (int i = 0; i < n; i++)
            {
                runtime.RunFrame(i / 60.0);
                submit += world.LastFrame.SubmitMilliseconds;
            }

            // Reading a pixel waits for the GPU (llvmpipe) to finish the queued frames.
            Raylib_cs.Image img = RL.LoadImageFromScreen();
            RL.UnloadImage(img);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            (int vw, int vh) = renderer.ViewSize;
            // Times and bytes are averages over the 120 frames, the bytes by whole-number division
            // (119 in total would print as 0), while draws and triangles are those of the last
            // frame.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scale,5:0.00}  {vw,4}x{vh,-4}  {sw.Elapsed.TotalMilliseconds / n,8:0.00}  {submit / n,9:0.00}  {world.LastFrame.DrawCalls,5}  {world.LastFrame.Triangles,9}  {alloc / n,7}"));
        }

        return 0;
    }

    private static void Frames(GameRuntime runtime, int n)
    {
        for (int i = 0; i < n; i++)
        {
            runtime.RunFrame(i / 60.0);
        }
    }

    private static void Build(GameRuntime rt, int count, int tris)
    {
        // Zero lifts raylib's frame cap, whose waiting would otherwise count as frame time.
        RL.SetTargetFPS(0);
        SceneObject sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -0.7f, 0.6f), Vector3.UnitY);
        sun.AddComponent(new Light { Type = LightType.Directional });

        SceneObject cam = rt.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.Transform.LookAt(new Vector3(0, 1, 30));
        cam.AddComponent<Camera>().FarClipPlane = 1500;
        cam.AddComponent(new ColorGradingEffect { LutTexture = LutTexture.Create(16, c => new ColorRGBA(Math.Min(1, c.R * 1.1f), c.G, c.B * 0.9f)) });

        SceneObject mirror = rt.CreateObject("Rear View Camera");
        mirror.Transform.Position = new Vector3(0, 2, -10);
        mirror.Transform.LookAt(new Vector3(0, 1, -60));
        Camera mc = mirror.AddComponent<Camera>();
        mc.TargetTexture = new RenderTexture(480, 160);
        // With row vectors the left factor applies first, so x is negated before projection: left
        // and right swap as in a mirror, which also reverses the triangles' winding on screen.
        mc.ProjectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * mc.ProjectionMatrix;

        Add(rt, "Ground", Meshes.Grid(600, 60), new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.35f, 0.5f, 0.3f) }, new Vector3(0, 0, 100));
        var paint = new Material(ShaderNames.CarPaint) { Color = new ColorRGBA(0.1f, 0.25f, 0.8f) };
        Add(rt, "Car", Meshes.Sphere(1.5f, 30, 40), paint, new Vector3(0, 1.5f, -4));

        // Takes a sphere as about 2 × rings² triangles: 500 gives √250 ≈ 15.8, cut to 15 rings, so
        // about 450.
        int rings = Math.Max(2, (int)MathF.Sqrt(tris / 2f));
        Mesh shared = Meshes.Sphere(1f, rings, rings);
        var mat = new Material(ShaderNames.Lit) { Color = new ColorRGBA(0.8f, 0.7f, 0.6f) };
        // A near-square field: 200 props make 15 columns and 14 rows, x from -30 to 26 and z from
        // 8 to 60. A count of zero gives side 0, but then the loop with its divisions does not
        // run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            float x = ((i % side) - (side / 2f)) * 4f;
            float z = 8f + ((i / side) * 4f);
            Add(rt, "Prop", shared, mat, new Vector3(x, 1f, z));
        }
    }

    private static void Add(GameRuntime rt, string name, Mesh mesh, Material mat, Vector3 at)
    {
        SceneObject o = rt.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }
}
