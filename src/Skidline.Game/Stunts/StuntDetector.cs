using System.Numerics;

namespace Skidline.Game.Stunts;

/// <summary>
/// Finds stunts in the own car's physics state, one sample per physics step: time in the air (longer
/// than <see cref="MinAirTime"/> with no wheel down), the jump's distance and height, flips and rolls in
/// half turns about the car's side and forward axes, a loop (a full pitch turn on the wheels), a quarter-pipe
/// turn-around (up a steep face, back down facing the way it came) and a clean landing (upright, all
/// four wheels down within <see cref="LandingWindow"/>, no hard hit). A hard hit or a landing on the roof
/// is a crash. Allocates nothing per step.
/// </summary>
public sealed class StuntDetector
{
    public const float MinAirTime = 0.4f;
    public const float LandingWindow = 0.3f;

    /// <summary>A hit this hard (m/s of closing speed) is a crash whatever the car's attitude.</summary>
    public const float CrashImpact = 12f;

    /// <summary>A hit this hard while far from upright is a crash (a landing on the roof or side).</summary>
    public const float TippedImpact = 3f;

    /// <summary>A hit this hard on landing spoils it (not clean), short of a crash.</summary>
    public const float HardLandingImpact = 6f;

    /// <summary>A jump of more than this in one step is a teleport (a reset, the safety net), not driving.</summary>
    public const float TeleportDistance = 15f;

    public const int PointsPerAirSecond = 20;
    public const int PointsPerFlipHalfTurn = 75;
    public const int PointsPerRollHalfTurn = 60;
    public const int LoopPoints = 200;
    public const int QuarterPipePoints = 100;
    public const int CleanLandingPoints = 50;

    // A rotation this short of a half turn still counts as one: landings are never exact.
    private const float TurnTolerance = 0.35f;
    private const float Upright = 0.8f;
    private const float Tipped = 0.3f;
    private const float Level = 0.97f;

    private readonly Stunt[] _move = new Stunt[4];

    private Phase _phase;
    private bool _hasPrevious;
    private bool _recovering;
    private double _prevTime;
    private Vector3 _prevPos;
    private Quaternion _prevRot = Quaternion.Identity;

    private double _takeoffTime;
    private Vector3 _takeoffPos;
    private float _peakY;
    private float _airPitch;
    private float _airRoll;
    private double _stalledSince = -1;

    private double _landTime;
    private Vector3 _landPos;
    private bool _landHard;

    private float _loopPitch;
    private double _loopStart;

    private bool _hasLevelHeading;
    private Vector2 _levelHeading;
    private double _levelTime;
    private bool _pipeActive;
    private Vector2 _pipeHeading;
    private double _pipeStart;

    private enum Phase
    {
        Ground,
        Air,
        Landing,
    }

    /// <summary>In the air (or coming down) for longer than a bump.</summary>
    public bool Airborne => _phase != Phase.Ground && _prevTime - _takeoffTime > MinAirTime;

    /// <summary>Seconds in the air so far, while the car is off the ground longer than a bump; 0 otherwise.</summary>
    public float AirTime => _phase == Phase.Air && _prevTime - _takeoffTime > MinAirTime ? (float)(_prevTime - _takeoffTime) : 0f;

    /// <summary>Forgets the car: the next sample starts afresh (a new car, a reset).</summary>
    public void Reset()
    {
        _hasPrevious = false;
        _phase = Phase.Ground;
        _recovering = false;
        _pipeActive = false;
        _hasLevelHeading = false;
        _loopPitch = 0f;
        _stalledSince = -1;
    }

    public void Step(in StuntSample s, IStuntSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!IsFinite(s))
        {
            return;
        }

        if (!_hasPrevious || Vector3.DistanceSquared(s.Position, _prevPos) > TeleportDistance * TeleportDistance)
        {
            Reset();
            Remember(s);
            _hasPrevious = true;
            _loopStart = s.Time;
            return;
        }

        Vector3 turn = LocalTurn(_prevRot, s.Rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, s.Rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, s.Rotation);

        if (s.ImpactSpeed >= CrashImpact || (s.ImpactSpeed >= TippedImpact && up.Y < Tipped))
        {
            Crash(s, sink);
            return;
        }

        if (_recovering)
        {
            // After a crash, nothing counts until the car stands on its four wheels again.
            if (s.WheelsGrounded == 4 && up.Y >= Upright)
            {
                _recovering = false;
                _loopPitch = 0f;
                _loopStart = s.Time;
            }

            Remember(s);
            return;
        }

        switch (_phase)
        {
            case Phase.Ground:
                Loop(s, turn.X, up, sink);
                if (s.WheelsGrounded == 0)
                {
                    _phase = Phase.Air;
                    _takeoffTime = _prevTime;
                    _takeoffPos = _prevPos;
                    _peakY = MathF.Max(_prevPos.Y, s.Position.Y);
                    _airPitch = turn.X;
                    _airRoll = turn.Z;
                    _stalledSince = -1;
                }

                break;

            case Phase.Air:
                _airPitch += turn.X;
                _airRoll += turn.Z;
                _peakY = MathF.Max(_peakY, s.Position.Y);
                float air = (float)(s.Time - _takeoffTime);
                if (air <= MinAirTime)
                {
                    // A loop's top can leave the rails for a moment; a jump's flips are not a loop.
                    Loop(s, turn.X, up, sink);
                }
                else
                {
                    _loopPitch = 0f;
                }

                if (s.WheelsGrounded > 0)
                {
                    if (air <= MinAirTime)
                    {
                        _phase = Phase.Ground;
                    }
                    else
                    {
                        _phase = Phase.Landing;
                        _landTime = s.Time;
                        _landPos = s.Position;
                        _landHard = s.ImpactSpeed >= HardLandingImpact;
                    }
                }
                else if (up.Y < 0f && s.Velocity.LengthSquared() < 1.5f * 1.5f)
                {
                    // Lying still on its roof without a hard hit: the wheels will never touch.
                    _stalledSince = _stalledSince < 0 ? s.Time : _stalledSince;
                    if (s.Time - _stalledSince > 0.5)
                    {
                        Crash(s, sink);
                        return;
                    }
                }
                else
                {
                    _stalledSince = -1;
                }

                break;

            case Phase.Landing:
                _landHard |= s.ImpactSpeed >= HardLandingImpact;
                bool settled = s.WheelsGrounded == 4 && up.Y >= Upright;
                if (settled || s.Time - _landTime > LandingWindow)
                {
                    if (up.Y < Tipped)
                    {
                        Crash(s, sink);
                        return;
                    }

                    Land(s, clean: settled && !_landHard, sink);
                }

                break;
        }

        QuarterPipe(s, up, forward, sink);
        Remember(s);
    }

    private void Loop(in StuntSample s, float pitch, Vector3 up, IStuntSink sink)
    {
        _loopPitch += pitch;
        if (up.Y > Level && MathF.Abs(_loopPitch) < MathF.PI / 2)
        {
            _loopPitch = 0f;
            _loopStart = s.Time;
            return;
        }

        if (MathF.Abs(_loopPitch) >= (2 * MathF.PI) - TurnTolerance)
        {
            _loopPitch -= MathF.CopySign(2 * MathF.PI, _loopPitch);
            _move[0] = new Stunt(StuntKind.Loop, LoopPoints, _loopStart, s.Time);
            sink.OnMove(_move.AsSpan(0, 1));
            _loopStart = s.Time;
        }
    }

    private void QuarterPipe(in StuntSample s, Vector3 up, Vector3 forward, IStuntSink sink)
    {
        var flat = new Vector2(forward.X, forward.Z);
        var velocity = new Vector2(s.Velocity.X, s.Velocity.Z);
        bool level = up.Y > 0.9f && flat.LengthSquared() > 0.01f;
        if (level)
        {
            flat = Vector2.Normalize(flat);
        }

        if (!_pipeActive)
        {
            if (level && velocity.LengthSquared() > 9f)
            {
                _hasLevelHeading = true;
                _levelHeading = flat;
                _levelTime = s.Time;
            }
            else if (_hasLevelHeading && forward.Y > 0.7f)
            {
                _pipeActive = true;
                _pipeHeading = _levelHeading;
                _pipeStart = _levelTime;
            }

            return;
        }

        if (_phase == Phase.Ground && s.WheelsGrounded >= 2 && level)
        {
            _pipeActive = false;
            if (Vector2.Dot(flat, _pipeHeading) < -0.7f && Vector2.Dot(velocity, flat) > 3f)
            {
                _move[0] = new Stunt(StuntKind.QuarterPipe, QuarterPipePoints, _pipeStart, s.Time);
                sink.OnMove(_move.AsSpan(0, 1));
            }
        }
    }

    private void Land(in StuntSample s, bool clean, IStuntSink sink)
    {
        float air = (float)(_landTime - _takeoffTime);
        float distance = new Vector2(_landPos.X - _takeoffPos.X, _landPos.Z - _takeoffPos.Z).Length();
        float height = MathF.Max(0f, _peakY - _takeoffPos.Y);
        int n = 0;
        int flips = HalfTurns(_airPitch);
        int rolls = HalfTurns(_airRoll);
        if (flips >= 2)
        {
            _move[n++] = new Stunt(StuntKind.Flip, flips * PointsPerFlipHalfTurn, _takeoffTime, s.Time, air, distance, height, flips);
        }

        if (rolls >= 2)
        {
            _move[n++] = new Stunt(StuntKind.Roll, rolls * PointsPerRollHalfTurn, _takeoffTime, s.Time, air, distance, height, rolls);
        }

        int airPoints = (int)MathF.Round((air * PointsPerAirSecond) + distance + (2 * height));
        _move[n++] = new Stunt(StuntKind.BigAir, airPoints, _takeoffTime, s.Time, air, distance, height);
        if (clean)
        {
            _move[n++] = new Stunt(StuntKind.CleanLanding, CleanLandingPoints, _takeoffTime, s.Time, air, distance, height);
        }

        _phase = Phase.Ground;
        _loopPitch = 0f;
        _loopStart = s.Time;
        sink.OnMove(_move.AsSpan(0, n));
    }

    private void Crash(in StuntSample s, IStuntSink sink)
    {
        _phase = Phase.Ground;
        _recovering = true;
        _pipeActive = false;
        _hasLevelHeading = false;
        _loopPitch = 0f;
        _stalledSince = -1;
        Remember(s);
        sink.OnCrash(s.Time);
    }

    private void Remember(in StuntSample s)
    {
        _prevTime = s.Time;
        _prevPos = s.Position;
        _prevRot = s.Rotation;
    }

    private static int HalfTurns(float angle) => (int)((MathF.Abs(angle) + TurnTolerance) / MathF.PI);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> as a rotation vector in the car's own axes (x side, y up, z forward).</summary>
    private static Vector3 LocalTurn(Quaternion from, Quaternion to)
    {
        Quaternion d = Quaternion.Normalize(Quaternion.Conjugate(from) * to);
        if (d.W < 0f)
        {
            d = Quaternion.Negate(d);
        }

        var v = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = v.Length();
        if (sinHalf < 1e-7f)
        {
            return 2f * v;
        }

        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return v * (angle / sinHalf);
    }

    private static bool IsFinite(in StuntSample s) =>
        double.IsFinite(s.Time) && float.IsFinite(s.Position.X) && float.IsFinite(s.Position.Y) && float.IsFinite(s.Position.Z)
        && float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.Y) && float.IsFinite(s.Rotation.Z) && float.IsFinite(s.Rotation.W)
        && float.IsFinite(s.Velocity.X) && float.IsFinite(s.Velocity.Y) && float.IsFinite(s.Velocity.Z) && float.IsFinite(s.ImpactSpeed)
        && s.Rotation.LengthSquared() > 0.5f;
}
