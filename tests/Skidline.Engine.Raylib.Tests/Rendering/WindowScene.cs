using System.Numerics;
using Raylib_cs;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using EngineCamera = Skidline.Engine.Rendering.Camera;
using EngineMaterial = Skidline.Engine.Rendering.Material;
using EngineMesh = Skidline.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A hidden window with the renderer, for tests that look at what was drawn. Every test makes and
/// closes its own, on its own thread: the GL context belongs to the thread that opened it.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skidline-render-").FullName;
    private int _shots;

    public WindowScene(int width = 320, int height = 240)
    {
        Runtime = new GameRuntime();
        Runtime.Scenes.Register("Test", static _ => { });
        Runtime.Scenes.LoadSceneNow("Test");
        Host = new DesktopHost(Runtime, new DesktopWindowOptions { Width = width, Height = height, Hidden = true });
        Renderer = Runtime.AddSystem(new RaylibRenderSystem());
        World = RenderWorld.Of(Runtime);
        World.Environment.Fog = false;
    }

    /// <summary>Why no window can be opened here, or null.</summary>
    public static string? WhyNoWindow => DisplayProbe.WhyNoDisplay();

    public GameRuntime Runtime { get; }

    public string TestName { get; set; } = "shot";

    public DesktopHost Host { get; }

    public RaylibRenderSystem Renderer { get; }

    public RenderWorld World { get; }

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
        string path = Path.Combine(_dir, $"shot{_shots++}.png");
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

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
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
