using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Stunts;

/// <summary>
/// The stunt layer of a map: every physics step it reads the own car's state into the visit's stunt
/// session and the ghost recorder. A new car (a swap, a reset, the safety net) voids the chain. A chain
/// that sets the map's record leaves its run as the map's ghost, kept in the data folder; "Race the ghost"
/// puts the car where that run began and replays it beside the player.
/// </summary>
public sealed class StuntTracker : Component
{
    public const string NoGhostText = "No ghost yet: set a chain record first";

    private static readonly ClassWide<Ghost?> s_commandLineGhost = new("StuntTracker.CommandLineGhost");

    /// <summary>The map's name in record keys and the ghost's file name; set with the scene.</summary>
    public string MapName = string.Empty;

    /// <summary>Where ghosts are kept; null keeps them under the settings store's folder (none for an in-memory store).</summary>
    public string? GhostFolder;

    public GhostCar? ghostCar;

    private readonly GhostRecorder _recorder = new();
    private SceneObject? _car;
    private VehicleControl? _control;
    private StuntImpactSensor? _sensor;
    private bool _hadCar;
    private long _logged;

    /// <summary>A ghost to play as soon as the car is on the map (<c>--ghost FILE</c>).</summary>
    public static Ghost? CommandLineGhost
    {
        get => s_commandLineGhost.Value;
        set => s_commandLineGhost.Value = value;
    }

    public StuntSession Session { get; private set; } = new(null);

    /// <summary>The run of the map's best chain: this visit's, or the one kept from before.</summary>
    public Ghost? BestGhost { get; private set; }

    public string? GhostPath => (GhostFolder ?? (Settings.FilePath is { } f ? Path.GetDirectoryName(f) : null)) is { } dir
        ? GhostFile.PathFor(dir, MapName) : null;

    /// <summary>Puts the car where the best chain's run began, moving as it did, and replays the run beside it.</summary>
    public void RaceTheGhost()
    {
        if (BestGhost is not { } ghost)
        {
            Session.Announce(NoGhostText);
            return;
        }

        if (_control?.carRigid is { } body)
        {
            body.Position = ghost.Positions[0];
            body.Rotation = ghost.Rotations[0];
            body.Velocity = ghost.StartVelocity;
            body.AngularVelocity = Vector3.Zero;
            _control.Transform.Position = ghost.Positions[0];
            _control.Transform.Rotation = ghost.Rotations[0];
            Session.CarReset(Time.FixedTimeAsDouble);
            _recorder.Clear();
        }

        ghostCar?.Play(ghost, _car);
    }

    protected override void Awake()
    {
        Session = new StuntSession(new StuntRecords(Settings, MapName));
        Session.ChainStarted += _recorder.Hold;
        Session.ChainEnded += _recorder.Release;
        Session.BestChainBanked += KeepGhost;
    }

    protected override void Start()
    {
        if (GhostPath is { } path && File.Exists(path))
        {
            try
            {
                BestGhost = GhostFile.Read(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"The ghost in {path} was not loaded: {e.Message}.");
            }
        }
    }

    protected override void FixedUpdate()
    {
        SceneObject? car = PlayerInGame.PlayerCar;
        double now = Time.FixedTimeAsDouble;
        if (!ReferenceEquals(car, _car))
        {
            if (_hadCar)
            {
                Session.CarReset(now);
            }

            _recorder.Clear();
            _car = car;
            _control = car?.GetComponent<VehicleControl>();
            _sensor = null;
            if (car is not null)
            {
                _sensor = car.GetComponent<StuntImpactSensor>() ?? car.AddComponent<StuntImpactSensor>();
                _hadCar = true;
                if (CommandLineGhost is { } ghost)
                {
                    CommandLineGhost = null;
                    BestGhost ??= ghost;
                    Log.Info($"Replaying a ghost of {ghost.Duration:F1} s (a chain of {ghost.Points} points on {ghost.Map}).");
                    ghostCar?.Play(ghost, car);
                }
            }
        }

        if (_control?.carRigid is not { } rb)
        {
            return;
        }

        int grounded = 0;
        foreach (VehicleControl.WheelComponent w in _control._carWheels)
        {
            if (w.collider.IsAlive() && w.collider.IsGrounded)
            {
                grounded++;
            }
        }

        Vector3 p = rb.Position;
        Quaternion r = rb.Rotation;
        Session.Step(new StuntSample(now, p, r, rb.Velocity, grounded, _sensor?.Take() ?? 0f));
        _recorder.Add(now, p, r);
        LogNews();
    }

    protected override void Update() => LogNews();

    private void LogNews()
    {
        for (long i = Math.Max(_logged, Session.NewsCount - StuntSession.NewsCapacity); i < Session.NewsCount; i++)
        {
            StuntNews n = Session.News(i);
            Log.Info(n.Points > 0 ? $"Stunt: {n.Text} (+{n.Points})" : $"Stunt: {n.Text}");
        }

        _logged = Session.NewsCount;
    }

    protected override void OnDestroy()
    {
        // Leaving the map with a chain landed and still running banks it: it was not lost.
        Session.Finish();
        Session.ChainStarted -= _recorder.Hold;
        Session.ChainEnded -= _recorder.Release;
        Session.BestChainBanked -= KeepGhost;
    }

    private void KeepGhost(double started, double ended, int points)
    {
        if (_recorder.Cut(MapName, Time.FixedDeltaTime, points, started, ended) is not { } ghost)
        {
            return;
        }

        BestGhost = ghost;
        if (GhostPath is not { } path)
        {
            return;
        }

        try
        {
            GhostFile.Write(path, ghost);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of the new record was not kept in {path}: {e.Message}.");
        }
    }
}
