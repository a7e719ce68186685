using System.Numerics;
using Skidline.Game.Stunts;

namespace Skidline.Game.Tests.Stunts;

/// <summary>
/// A recorded drive as the physics would give it, one sample per 0.02 s step: straight driving, ballistic
/// jumps with flips and rolls, a loop, a quarter-pipe turn, hits.
/// </summary>
public sealed class PoseTrack
{
    public const float Step = 0.02f;
    private const float Gravity = 9.81f;

    private readonly List<StuntSample> _samples = new();
    private Vector3 _pos = new(0, 0.5f, 0);
    private float _heading;
    private double _time;

    public IReadOnlyList<StuntSample> Samples => _samples;

    public PoseTrack Drive(float seconds, float speed = 20f, int wheels = 4)
    {
        for (int i = 0; i < Steps(seconds); i++)
        {
            Vector3 v = Forward() * speed;
            _pos += v * Step;
            Add(_pos, Level(), v, wheels, 0f);
        }

        return this;
    }

    /// <summary>Off a ramp and back to the same height after <paramref name="air"/> seconds, turning the given whole or half turns on the way.</summary>
    public PoseTrack Jump(float air, float speed = 20f, float flips = 0f, float rolls = 0f, int wheelsOnLanding = 4, float landingImpact = 0f)
    {
        float vy = Gravity * air / 2f;
        Vector3 start = _pos;
        int n = Steps(air);
        for (int i = 1; i <= n; i++)
        {
            float t = i * Step;
            float k = (float)i / n;
            Vector3 p = start + (Forward() * speed * t) + new Vector3(0, (vy * t) - (0.5f * Gravity * t * t), 0);
            Quaternion r = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, flips * 2 * MathF.PI * k) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rolls * 2 * MathF.PI * k);
            bool last = i == n;
            Add(p, r, (Forward() * speed) + new Vector3(0, vy - (Gravity * t), 0), last ? wheelsOnLanding : 0, last ? landingImpact : 0f);
        }

        _pos = _samples[^1].Position with { Y = start.Y };
        return this;
    }

    /// <summary>Round a loop of <paramref name="radius"/> metres on all four wheels.</summary>
    public PoseTrack Loop(float radius = 8f, float speed = 15f)
    {
        float length = 2 * MathF.PI * radius;
        int n = Steps(length / speed);
        Vector3 start = _pos;
        for (int i = 1; i <= n; i++)
        {
            float phi = 2 * MathF.PI * i / n;
            Vector3 p = start + (Forward() * radius * MathF.Sin(phi)) + new Vector3(0, radius * (1 - MathF.Cos(phi)), 0) + (Right() * 0.3f * i / n);
            Quaternion r = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -phi);
            Add(p, r, Vector3.Transform(Vector3.UnitZ, r) * speed, 4, 0f);
        }

        _pos = _samples[^1].Position;
        return this;
    }

    /// <summary>Up a steep face, turned round on it, and back down facing the way the car came.</summary>
    public PoseTrack QuarterPipe(float speed = 12f)
    {
        const int up = 40, turn = 30;
        for (int i = 1; i <= up; i++)
        {
            float pitch = -1.4f * i / up;
            Quaternion r = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
            Vector3 v = Vector3.Transform(Vector3.UnitZ, r) * speed * (1f - (0.8f * i / up));
            _pos += v * Step;
            Add(_pos, r, v, 4, 0f);
        }

        float from = _heading;
        for (int i = 1; i <= turn; i++)
        {
            _heading = from + (MathF.PI * i / turn);
            Quaternion r = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.4f);
            Add(_pos, r, Vector3.Zero, 4, 0f);
        }

        for (int i = 1; i <= up; i++)
        {
            float pitch = 1.4f * (1f - ((float)i / up));
            Quaternion r = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
            Vector3 v = Vector3.Transform(Vector3.UnitZ, r) * speed * (0.2f + (0.8f * i / up));
            _pos += v * Step;
            Add(_pos, r, v, 4, 0f);
        }

        return this;
    }

    /// <summary>One step in which the body hits something at <paramref name="impact"/> m/s.</summary>
    public PoseTrack Hit(float impact)
    {
        Add(_pos, Level(), Forward() * 5f, 4, impact);
        return this;
    }

    /// <summary>Lands on its roof: half a flip over <paramref name="air"/> seconds, then lies still upside down.</summary>
    public PoseTrack RoofLanding(float air, float impact)
    {
        Jump(air, flips: 0.5f, wheelsOnLanding: 0, landingImpact: impact);
        Quaternion roof = Level() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        for (int i = 0; i < Steps(1f); i++)
        {
            Add(_pos, roof, Vector3.Zero, 0, 0f);
        }

        return this;
    }

    public void Play(StuntSession session)
    {
        foreach (StuntSample s in _samples)
        {
            session.Step(s);
        }
    }

    private static int Steps(float seconds) => (int)MathF.Round(seconds / Step);

    private Quaternion Level() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading);

    private Vector3 Forward() => Vector3.Transform(Vector3.UnitZ, Level());

    private Vector3 Right() => Vector3.Transform(Vector3.UnitX, Level());

    private void Add(Vector3 p, Quaternion r, Vector3 v, int wheels, float impact)
    {
        _time += Step;
        _samples.Add(new StuntSample(_time, p, r, v, wheels, impact));
    }
}
