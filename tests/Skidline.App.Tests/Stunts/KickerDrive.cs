using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Content.Maps;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Settings;
using Skidline.Engine.UI;
using Skidline.Game.Stunts;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests.Stunts;

/// <summary>
/// A map started as from the command line, with the game's settings store on disk, the physics and the
/// retained UI: the car is put at rest before a map's first kicker and driven at it with the gas key,
/// every physics step's pose kept; the menu's buttons are pressed with the pointer.
/// </summary>
public sealed class KickerDrive : IDisposable
{
    public const int StepsPerSecond = 50;
    public const float Approach = 120f;

    private readonly GameRuntime.CurrentScope _current;
    private readonly HeadlessHost _host;
    private readonly NextFrameInput _clicks = new();

    public KickerDrive(int map, string dataFolder, int car = 0, TextWriter? telemetry = null)
    {
        var log = new DevLog();
        log.AddSink(Log);
        Settings = SettingsStore.Open(dataFolder);
        Runtime = new GameRuntime(new RuntimeOptions { Settings = Settings, Log = log });
        _current = Runtime.MakeCurrent();
        _host = new HeadlessHost(Runtime);
        Runtime.Time.TargetFrameRate = StepsPerSecond;
        Runtime.Screen.SetResolution(1280, 720, false);
        Runtime.AddSystem(new PhysicsSystem());
        Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        if (telemetry is not null)
        {
            Runtime.AddSystem(new DriveTelemetry(telemetry));
        }

        Runtime.Input.AddDevice(_clicks);
        Skidline.Content.Scenes.ContentScenes.RegisterAll(Runtime);
        Map = map;
        Runtime.Scenes.LoadSceneNow(DirectStart.Prepare(Runtime, map + 1, car)!);
        _host.Run(StepsPerSecond + 10);
        Car = Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleControl>()!;
        Tracker = Runtime.FindObjectOfType<StuntTracker>()!;
    }

    public GameRuntime Runtime { get; }

    public SettingsStore Settings { get; }

    public MemoryLogSink Log { get; } = new();

    public int Map { get; }

    public VehicleControl Car { get; }

    public StuntTracker Tracker { get; }

    /// <summary>The car's pose after every physics step driven, by game time.</summary>
    public List<(double Time, Vector3 Position)> Poses { get; } = new();

    public float SpeedKmh => Car.carRigid!.Velocity.Length() * 3.6f;

    /// <summary>The first kicker of the map, in the order the map lists its pieces.</summary>
    public PieceDef Kicker => MapCatalog.Definitions[Map].Pieces.First(p => p.Kind == PieceKind.Kicker);

    /// <summary>At rest <see cref="Approach"/> metres before the kicker, facing it.</summary>
    public void PlaceBeforeKicker() => PlaceBefore(Kicker);

    /// <summary>At rest <see cref="Approach"/> metres before a piece, facing it.</summary>
    public void PlaceBefore(PieceDef p)
    {
        float a = p.Heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        Vector3 at = new Vector3(p.X, 0, p.Z) - (forward * Approach);
        at.Y = MapCatalog.Get(Map).Terrain.SurfaceHeight(at.X, at.Z) + 0.6f;
        Rigidbody rb = Car.carRigid!;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        rb.Position = at;
        rb.Rotation = rot;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Car.Transform.Position = at;
        Car.Transform.Rotation = rot;
        Frames(25);
    }

    /// <summary>Gas held below <paramref name="kmh"/>, let go above it, until a jump has landed; then rolls on for <paramref name="after"/> seconds.</summary>
    public void DriveOverKicker(float kmh, float after = 6f) => DriveUntil("Big air", kmh, after);

    /// <summary>Gas held below <paramref name="kmh"/>, let go above it, until news beginning with <paramref name="news"/>; then rolls on for <paramref name="after"/> seconds.</summary>
    public void DriveUntil(string news, float kmh, float after = 6f)
    {
        InputState input = Runtime.Input;
        long before = Tracker.Session.NewsCount;
        int limit = (int)(((Approach / (kmh / 3.6f)) + 15f) * StepsPerSecond);
        for (int i = 0; i < limit && !Told(before, news); i++)
        {
            if (SpeedKmh < kmh)
            {
                input.PressKey(Key.W);
            }
            else
            {
                input.ReleaseKey(Key.W);
            }

            Frames(1);
        }

        input.ReleaseKey(Key.W);
        Frames((int)(after * StepsPerSecond));
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.Run(1);
            if (Car.IsAlive() && Car.carRigid is { } rb)
            {
                Poses.Add((Runtime.Time.FixedTimeAsDouble, rb.Position));
            }
        }
    }

    /// <summary>Every piece of stunt news of the visit, oldest first.</summary>
    public List<string> News()
    {
        StuntSession s = Tracker.Session;
        var all = new List<string>();
        for (long i = Math.Max(0, s.NewsCount - StuntSession.NewsCapacity); i < s.NewsCount; i++)
        {
            all.Add(s.News(i).Text);
        }

        return all;
    }

    /// <summary>Presses a button of the menu with the pointer, as a player does.</summary>
    public void Press(string buttonName)
    {
        Button b = Runtime.FindObjectsOfType<Button>().Single(x => x.Name == buttonName);
        Vector2 at = b.GetComponent<UiElement>()!.ScreenRect.Center;
        _clicks.Then(i => i.SetPointerPosition(at));
        _clicks.Then(i => i.SetPointerButton(0, true));
        _clicks.Then(i => i.SetPointerButton(0, false));
        Frames(4);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _current.Dispose();
    }

    private bool Told(long before, string news)
    {
        StuntSession s = Tracker.Session;
        for (long i = Math.Max(before, s.NewsCount - StuntSession.NewsCapacity); i < s.NewsCount; i++)
        {
            if (s.News(i).Text.StartsWith(news, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
