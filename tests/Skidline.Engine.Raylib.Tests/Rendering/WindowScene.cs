using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;
using EngineCamera = Skidline.Engine.Rendering.Camera;
using EngineMaterial = Skidline.Engine.Rendering.Material;
using EngineMesh = Skidline.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A fresh scene in the test run's one hidden window with the renderer. Opening and closing raylib
/// windows again and again in one process is not reliable, and the GL context belongs to the thread
/// that made it, so every window test runs its body on one long-lived thread through <see cref="Run"/>.
/// </summary>
internal sealed class WindowScene
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly string Dir = Directory.CreateTempSubdirectory("skidline-render-").FullName;
    private static GameRuntime? _runtime;
    private static DesktopHost? _host;
    private static RaylibRenderSystem? _renderer;
    private static int _scenes;
    private static int _shots;

    static WindowScene()
    {
        // Mesa compiles shaders with LLVM on the calling thread and needs a main-thread-sized stack.
        var t = new Thread(
            static () =>
            {
                foreach (Action a in Work.GetConsumingEnumerable())
                {
                    a();
                }
            },
            maxStackSize: 64 * 1024 * 1024)
        {
            IsBackground = true,
            Name = "Window tests",
        };
        t.Start();
    }

    private WindowScene(int width, int height)
    {
        if (_runtime is null)
        {
            _runtime = new GameRuntime();
            _host = new DesktopHost(_runtime, new DesktopWindowOptions { Width = width, Height = height, Hidden = true });
            _renderer = _runtime.AddSystem(new RaylibRenderSystem());
        }

        if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height)
        {
            RL.SetWindowSize(width, height);
        }

        string name = $"Test{_scenes++}";
        _runtime.Scenes.Register(name, static _ => { });
        _runtime.Scenes.LoadSceneNow(name);
        _runtime.SetService(new RenderWorld());
        World = RenderWorld.Of(_runtime);
        World.Environment.Fog = false;
    }

    private static readonly Lazy<string?> NoWindowReason = new(FindDisplay);

    /// <summary>Why no window can be opened here, or null.</summary>
    public static string? WhyNoWindow => NoWindowReason.Value;

    public GameRuntime Runtime => _runtime!;

    // A display the test run just started may take a moment before it takes connections.
    private static string? FindDisplay()
    {
        if (TestDisplay.UseInThisProcess() is { } reason)
        {
            return reason;
        }

        string? why = DisplayProbe.WhyNoDisplay();
        for (int i = 0; why is not null && i < 10; i++)
        {
            Thread.Sleep(100);
            why = DisplayProbe.WhyNoDisplay();
        }

        // The server may still be tearing the probe's connection down; raylib dies if its own is refused.
        Thread.Sleep(100);
        return why;
    }

    public DesktopHost Host => _host!;

    public RaylibRenderSystem Renderer => _renderer!;

    public RenderWorld World { get; }

    public string TestName { get; set; } = "shot";

    /// <summary>Runs <paramref name="test"/> on the window thread with a fresh, empty scene and waits for it.</summary>
    public static void Run(Action<WindowScene> test, int width = 320, int height = 240)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                test(new WindowScene(width, height));
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public EngineCamera AddCamera(Vector3 position, Vector3 lookAt, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        SceneObject o = Runtime.CreateObject("Camera");
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        EngineCamera cam = o.AddComponent<EngineCamera>();
        cam.ClearFlags = clear;
        cam.BackgroundColor = ColorRGBA.Black;
        return cam;
    }

    public MeshRenderer AddMesh(EngineMesh mesh, EngineMaterial material, Vector3 position, string name = "Mesh")
    {
        SceneObject o = Runtime.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public Light AddSun(Vector3 direction)
    {
        SceneObject o = Runtime.CreateObject("Sun");
        o.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        Light l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        return l;
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the window's last picture.</summary>
    public Picture Shoot(int frames = 2)
    {
        string path = Path.Combine(Dir, $"shot{_shots++}.png");
        Host.Run(frames, path);
        if (Environment.GetEnvironmentVariable("SKIDLINE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, $"{TestName}-{_shots}.png"), overwrite: true);
        }
        Image img = RL.LoadImage(path);
        try
        {
            return Picture.From(img);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    /// <summary>What a camera drew into a render texture, top row first.</summary>
    public Picture Read(Engine.Rendering.RenderTexture rt)
    {
        Assert.True(Renderer.TryGetTarget(rt, out RenderTexture2D target), "the render texture was never drawn");
        Image img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        try
        {
            return Picture.From(img);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}

/// <summary>Pixels read back from the GPU, for comparing by content.</summary>
internal sealed class Picture
{
    private readonly Color[] _px;

    private Picture(int w, int h, Color[] px)
    {
        Width = w;
        Height = h;
        _px = px;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture From(Image img)
    {
        var px = new Color[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                px[(y * img.Width) + x] = RL.GetImageColor(img, x, y);
            }
        }

        return new Picture(img.Width, img.Height, px);
    }

    public Color At(int x, int y) => _px[(y * Width) + x];

    /// <summary>How many pixels pass <paramref name="test"/>.</summary>
    public int Count(Func<Color, bool> test)
    {
        int n = 0;
        foreach (Color c in _px)
        {
            if (test(c))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Mean colour of a region given in 0 … 1 of the picture (x, y from the top-left).</summary>
    public Vector3 Mean(float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        int ax = (int)(x0 * Width), ay = (int)(y0 * Height), bx = Math.Max(ax + 1, (int)(x1 * Width)), by = Math.Max(ay + 1, (int)(y1 * Height));
        Vector3 sum = Vector3.Zero;
        for (int y = ay; y < by; y++)
        {
            for (int x = ax; x < bx; x++)
            {
                Color c = At(x, y);
                sum += new Vector3(c.R, c.G, c.B);
            }
        }

        return sum / ((bx - ax) * (by - ay) * 255f);
    }

    /// <summary>The mean per-channel difference to <paramref name="other"/> flipped left to right, 0 … 1.</summary>
    public float DifferenceToMirrorOf(Picture other)
    {
        double sum = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color a = At(x, y), b = other.At(Width - 1 - x, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        }

        return (float)(sum / (Width * Height * 3 * 255.0));
    }

    public float DifferenceTo(Picture other)
    {
        double sum = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color a = At(x, y), b = other.At(x, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        }

        return (float)(sum / (Width * Height * 3 * 255.0));
    }
}
