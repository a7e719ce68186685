using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Game.Vehicle.Hud;

/// <summary>
/// The map in a corner of the driving view: the map's overhead picture, drawn once into a texture by a
/// camera placed like the map's own overhead camera, the player's arrow and the other cars as dots.
/// Hidden while the stored option is off; a scene without a map camera gets no minimap.
/// </summary>
public sealed class Minimap : Component
{
    public const float Side = 200f;
    public const int MaxDots = 32;
    private const int PictureSize = 512;
    private const float ArrowSize = 22f;
    private const float DotSize = 7f;
    private const float CarScanSeconds = 1f;

    private readonly List<VehicleControl> _cars = new();
    private readonly Image[] _dots = new Image[MaxDots];
    private SceneObject? _canvas;
    private Camera? _camera;
    private Camera? _mapCamera;
    private Image? _arrow;
    private int _pictureFrame = -1;
    private bool _pictureDrawn;
    private float _savedFog;
    private float _nextScan;

    /// <summary>The tag of the map's overhead camera, whose place and size the minimap copies.</summary>
    public string MapCameraTag { get; set; } = "";

    /// <summary>The car the arrow shows; unset, it follows the session's current car.</summary>
    public Transform? Car { get; set; }

    private Transform? ShownCar => Car is { } c && c.SceneObject.IsAlive() ? c : PlayerInGame.PlayerCar?.Transform;

    /// <summary>The overhead picture (null until the map camera is found).</summary>
    public RenderTexture? Picture { get; private set; }

    /// <summary>The arrow's centre in the minimap, canvas units from its top-left.</summary>
    public Vector2 ArrowPosition { get; private set; }

    /// <summary>The arrow's heading on the minimap in degrees clockwise from straight up.</summary>
    public float ArrowHeading { get; private set; }

    /// <summary>How many other cars show as dots this frame.</summary>
    public int DotCount { get; private set; }

    public bool Shown => _canvas is not null && _canvas.ActiveSelf;

    /// <summary>The dot positions in the minimap, canvas units from its top-left.</summary>
    public Vector2 DotPosition(int i) => _dots[i].Offset;

    /// <summary>
    /// Adds the minimap for <paramref name="car"/>, or for the session's current car when null; the overhead
    /// camera is looked up when the scene starts.
    /// </summary>
    public static Minimap Attach(GameRuntime runtime, SceneObject? car, string mapCameraTag)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Minimap m = runtime.CreateObject("Minimap").AddComponent<Minimap>();
        m.Car = car?.Transform;
        m.MapCameraTag = mapCameraTag;
        return m;
    }

    /// <summary>Is the minimap wanted: on unless the player turned it off.</summary>
    public static bool IsOn(Engine.Settings.SettingsStore settings) => settings.GetInt(GamePrefs.MinimapVisiblePref, 1) != 0;

    protected override void Start()
    {
        Camera? map = Runtime.FindWithTag(MapCameraTag)?.GetComponent<Camera>();
        if (map is null)
        {
            Enabled = false;
            return;
        }

        _mapCamera = map;
        Picture = new RenderTexture(PictureSize, PictureSize, 24, "Minimap");
        SceneObject camObject = Runtime.CreateObject("Minimap Camera", Transform);
        camObject.Transform.Position = map.Transform.Position;
        camObject.Transform.Rotation = map.Transform.Rotation;
        _camera = camObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = map.OrthographicSize;
        _camera.NearClipPlane = map.NearClipPlane;
        _camera.FarClipPlane = map.FarClipPlane;
        _camera.Depth = map.Depth;
        _camera.TargetTexture = Picture;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new ColorRGBA(0.1f, 0.11f, 0.12f);

        DrawPicture();
        BuildUi();
        _nextScan = 0f;
        Update();
    }

    protected override void LateUpdate()
    {
        // Once drawn (or after a few frames where nothing draws) the camera stops: the picture stays.
        if (_camera is { Enabled: true } && (Picture is { RenderedFrames: > 0 } || Time.FrameCount - _pictureFrame >= 3))
        {
            _pictureDrawn |= Picture is { RenderedFrames: > 0 };
            _camera.Enabled = false;
            RenderWorld.Of(Runtime).Environment.FogDensity = _savedFog;
        }
        else if (_camera is { Enabled: false } && _pictureDrawn && Picture is { RenderedFrames: 0 } && Shown)
        {
            // The renderer let the picture go while it was hidden: draw it once more.
            DrawPicture();
        }
    }

    private void DrawPicture()
    {
        // From the map camera's height the haze would wash the picture out; it is thinned for the one frame drawn.
        RenderEnvironment env = RenderWorld.Of(Runtime).Environment;
        _savedFog = env.FogDensity;
        env.FogDensity = 0.0002f;
        _pictureFrame = Time.FrameCount;
        _camera!.Enabled = true;
    }

    protected override void Update()
    {
        if (_canvas is null || _camera is null)
        {
            return;
        }

        // The overhead map view shows the whole map already.
        bool on = IsOn(Settings) && _mapCamera is not { IsActiveAndEnabled: true };
        if (_canvas.ActiveSelf != on)
        {
            _canvas.SetActive(on);
        }

        Transform? car = ShownCar;
        if (!on || car is null)
        {
            return;
        }

        Vector3 pos = car.Position;
        Vector2 at = ToMinimap(pos);
        Vector3 fwd = car.Forward;

        // The heading from the unclamped picture, so a car at the edge still points the right way.
        Vector3 a = _camera.WorldToViewportPoint(pos), b = _camera.WorldToViewportPoint(pos + (new Vector3(fwd.X, 0f, fwd.Z) * 10f));
        Vector2 ahead = new(b.X - a.X, a.Y - b.Y);
        ArrowPosition = at;
        if (ahead.LengthSquared() > 1e-8f)
        {
            ArrowHeading = MathF.Atan2(ahead.X, -ahead.Y) * (180f / MathF.PI);
        }

        _arrow!.Offset = at;
        _arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -ArrowHeading);

        if (Time.UnscaledTime >= _nextScan)
        {
            _nextScan = Time.UnscaledTime + CarScanSeconds;
            ScanCars();
        }

        int n = 0;
        for (int i = 0; i < _cars.Count && n < MaxDots; i++)
        {
            VehicleControl v = _cars[i];
            if (!v.IsAlive() || !v.IsActiveAndEnabled || v.Transform == car)
            {
                continue;
            }

            _dots[n].Offset = ToMinimap(v.Transform.Position);
            if (!_dots[n].SceneObject.ActiveSelf)
            {
                _dots[n].SceneObject.SetActive(true);
            }

            n++;
        }

        for (int i = n; i < DotCount; i++)
        {
            _dots[i].SceneObject.SetActive(false);
        }

        DotCount = n;
    }

    /// <summary>A world point on the minimap, held inside its edge.</summary>
    private Vector2 ToMinimap(Vector3 world)
    {
        Vector3 v = _camera!.WorldToViewportPoint(world);
        return new Vector2(Math.Clamp(v.X, 0f, 1f) * Side, (1f - Math.Clamp(v.Y, 0f, 1f)) * Side);
    }

    // Walks the scenes by index into a kept list: the engine's finders make a list or an enumerator per call.
    private void ScanCars()
    {
        _cars.Clear();
        Collect(Runtime.Scenes.ActiveScene.RootObjects);
        Collect(Runtime.Scenes.Persistent.RootObjects);
    }

    private void Collect(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i].Transform);
        }
    }

    private void Collect(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        node.SceneObject.GetComponents(_cars);
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void BuildUi()
    {
        Canvas canvas = UiFactory.Canvas(Runtime, "Minimap Canvas", sortOrder: 5);
        _canvas = canvas.SceneObject;
        Image frame = UiFactory.Panel(canvas.Transform, "Minimap Frame", new Rect(0, 0, Side + 8, Side + 8), new ColorRGBA(0.05f, 0.05f, 0.06f, 0.85f));
        // Bottom left: the game menu's buttons take the top-left corner and the dashboard the bottom right.
        frame.Anchor = new Vector2(0, 1);
        frame.Pivot = new Vector2(0, 1);
        frame.Offset = new Vector2(16, -16);

        RawImage picture = Runtime.CreateObject("Minimap Picture", frame.Transform).AddComponent<RawImage>();
        picture.Texture = Picture;
        picture.Size = new Vector2(Side, Side);
        picture.Anchor = Vector2.Zero;
        picture.Pivot = Vector2.Zero;
        picture.Offset = new Vector2(4, 4);
        picture.ClipChildren = true;

        for (int i = 0; i < MaxDots; i++)
        {
            Image dot = UiFactory.Panel(picture.Transform, "Car Dot", new Rect(0, 0, DotSize, DotSize), new ColorRGBA(1f, 0.85f, 0.2f));
            dot.CornerRadius = DotSize / 2f;
            dot.OutlineColor = new ColorRGBA(0f, 0f, 0f, 0.8f);
            dot.Anchor = Vector2.Zero;
            dot.Pivot = new Vector2(0.5f, 0.5f);
            dot.SceneObject.SetActive(false);
            _dots[i] = dot;
        }

        _arrow = UiFactory.Picture(picture.Transform, "Player Arrow", new Rect(0, 0, ArrowSize, ArrowSize), ArrowTexture());
        _arrow.Anchor = Vector2.Zero;
        _arrow.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>A white-edged red arrowhead pointing up.</summary>
    private static Texture2D ArrowTexture()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "Minimap Arrow");
        t.Fill(ColorRGBA.Clear);
        Vector2 tip = new(16, 1), left = new(3, 30), right = new(29, 30), notch = new(16, 22);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                bool inside = InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right);
                if (!inside)
                {
                    continue;
                }

                bool core = InTriangle(p, tip + new Vector2(0, 4), left + new Vector2(3, -2), notch - new Vector2(0, 2))
                    || InTriangle(p, tip + new Vector2(0, 4), notch - new Vector2(0, 2), right + new Vector2(-3, -2));
                t.SetPixel(x, y, core ? new ColorRGBA(0.95f, 0.15f, 0.1f) : ColorRGBA.White);
            }
        }

        t.Apply();
        return t;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
