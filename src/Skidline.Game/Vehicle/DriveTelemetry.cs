using System.Globalization;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Game.Stunts;

namespace Skidline.Game.Vehicle;

/// <summary>
/// Writes one CSV row per physics step for the driven car (after the world step), a header first:
/// time, speed, engine rpm, gear, neutral, pedal, steering, handbrake, boost, boost reserve, slip level,
/// position, the number of wheels on the ground, the car's yaw, pitch and roll in degrees (yaw from +z
/// towards +x, pitch nose up, roll right side down) and the stunt news of the step, " | " between items.
/// </summary>
public sealed class DriveTelemetry : EngineSystem, IDisposable
{
    public override SystemPhase Phase => SystemPhase.Record;

    public const string Header = "time,speed_kmh,motorRPM,currentGear,NeutralGear,accel,steer,brake,shift,powerShift,slip,x,y,z,grounded,up_y,yaw,pitch,roll,stunt";

    private readonly TextWriter _output;
    private readonly bool _ownsOutput;
    private VehicleControl? _car;
    private StuntTracker? _stunts;
    private StuntSession? _session;
    private long _newsSeen;
    private double _nextLookup;
    private bool _disposed;

    /// <summary>Writes the header at once, so that <see cref="Flush"/> tells before the run whether the file takes data.</summary>
    public DriveTelemetry(TextWriter output, bool ownsOutput = false)
    {
        _output = output;
        _ownsOutput = ownsOutput;
        _output.WriteLine(Header);
    }

    public long Rows { get; private set; }

    /// <summary>Why the file stopped taking rows (a full disk, a lost device); null while it writes. Nothing more is written after it.</summary>
    public IOException? Failure { get; private set; }

    /// <summary>Pushes buffered rows to the file now; throws when the file cannot take them.</summary>
    public void Flush() => _output.Flush();

    protected override void OnFixedStep(float dt)
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            WriteRow();
        }
        catch (IOException e)
        {
            // Once, not every step: the owner reads Failure and ends the run.
            Failure = e;
        }
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            if (_ownsOutput)
            {
                _output.Dispose();
            }
            else
            {
                _output.Flush();
            }
        }
        catch (IOException e)
        {
            Failure ??= e;
        }
    }

    private void WriteRow()
    {
        VehicleControl? car = DrivenCar();
        if (car is null)
        {
            return;
        }

        int grounded = 0;
        foreach (VehicleControl.WheelComponent w in car._carWheels)
        {
            if (w.collider.IsAlive() && w.collider.IsGrounded)
            {
                grounded++;
            }
        }

        Vector3 p = car.Transform.Position;
        CultureInfo c = CultureInfo.InvariantCulture;
        _output.Write(Runtime.Time.FixedTimeAsDouble.ToString("F2", c));
        Field(car.speed, "F3");
        Field(car.motorRPM, "F1");
        _output.Write(',');
        _output.Write(car.currentGear.ToString(c));
        _output.Write(car.NeutralGear ? ",1" : ",0");
        Field(car.accel, "F3");
        Field(car.steer, "F3");
        _output.Write(car.brake ? ",1" : ",0");
        _output.Write(car.shift ? ",1" : ",0");
        Field(car.powerShift, "F2");
        Field(car.slip, "F4");
        Field(p.X, "F3");
        Field(p.Y, "F3");
        Field(p.Z, "F3");
        _output.Write(',');
        _output.Write(grounded.ToString(c));
        Field(car.Transform.Up.Y, "F3");
        Attitude(car.Transform.Rotation, out float yaw, out float pitch, out float roll);
        Field(yaw, "F2");
        Field(pitch, "F2");
        Field(roll, "F2");
        _output.Write(',');
        WriteStuntNews();
        _output.WriteLine();
        Rows++;
    }

    /// <summary>Yaw from +z towards +x, pitch nose up, roll right side down, in degrees.</summary>
    public static void Attitude(Quaternion rotation, out float yaw, out float pitch, out float roll)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 u = Vector3.Transform(Vector3.UnitY, rotation);
        const float deg = 180f / MathF.PI;
        yaw = MathF.Atan2(f.X, f.Z) * deg;
        pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * deg;
        roll = MathF.Atan2(-r.Y, u.Y) * deg;
    }

    private void WriteStuntNews()
    {
        StuntSession? session = _stunts.IsAlive() ? _stunts.Session : null;
        if (!ReferenceEquals(session, _session))
        {
            _session = session;
            _newsSeen = 0;
        }

        if (session is null)
        {
            return;
        }

        bool first = true;
        for (long i = Math.Max(_newsSeen, session.NewsCount - StuntSession.NewsCapacity); i < session.NewsCount; i++)
        {
            if (!first)
            {
                _output.Write(" | ");
            }

            first = false;
            _output.Write(session.News(i).Text.Replace(',', ';'));
        }

        _newsSeen = session.NewsCount;
    }

    private void Field(float value, string format)
    {
        _output.Write(',');
        _output.Write(value.ToString(format, CultureInfo.InvariantCulture));
    }

    private VehicleControl? DrivenCar()
    {
        if (_car.IsAlive() && _car.IsPlayerCar)
        {
            return _car;
        }

        // Looked up now and then: the car comes a moment after the scene starts.
        double now = Runtime.Time.FixedTimeAsDouble;
        if (now < _nextLookup)
        {
            return null;
        }

        _nextLookup = now + 0.25;
        _car = null;
        _stunts = Runtime.FindObjectOfType<StuntTracker>();
        foreach (VehicleControl v in Runtime.FindObjectsOfType<VehicleControl>())
        {
            if (v.IsPlayerCar)
            {
                _car = v;
                break;
            }
        }

        return _car;
    }
}
