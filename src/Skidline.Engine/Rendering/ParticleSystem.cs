using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public ColorRGBA Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;
}

/// <summary>A number of particles emitted at a time after each cycle start.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted (dust behind a wheel).</summary>
    World,

    /// <summary>Particles move with the emitter (a flame on an exhaust).</summary>
    Local,
}

/// <summary>
/// Emits camera-facing particles from its object, along its +z in a cone: a rate per second while
/// emission is on, bursts per cycle, a start colour, size, speed and lifetime. Simulated on the game's
/// clock and random source, so headless runs see the same particles; the backend draws billboards.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitDebt;
    private float _cycleTime;
    private int _nextBurst;
    private bool _playing;
    private Vector3 _lastPosition;

    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Length of one cycle in seconds (bursts repeat per cycle).</summary>
    public float Duration { get; set; } = 5f;

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emission is on.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public ColorRGBA StartColor { get; set; } = ColorRGBA.White;

    public float StartSizeMin { get; set; } = 0.5f;

    public float StartSizeMax { get; set; } = 0.5f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 1f;

    public float StartLifetimeMin { get; set; } = 1f;

    public float StartLifetimeMax { get; set; } = 1f;

    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle of the emission cone in degrees (0 = straight along +z).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Alpha fades to 0 over the particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Velocity of the emitter added to new particles, as a fraction.</summary>
    public float InheritVelocity { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    public BlendKind Blend { get; set; } = BlendKind.AlphaBlend;

    /// <summary>The particle picture; null draws a soft round puff.</summary>
    public Texture2D? Texture { get; set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n != _particles.Length)
            {
                Array.Resize(ref _particles, n);
                _count = Math.Min(_count, n);
            }
        }
    }

    public bool IsPlaying => _playing;

    public int ParticleCount => _count;

    /// <summary>The live particles, in world space (or the object's space when simulating locally).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (!_playing)
        {
            _playing = true;
            _cycleTime = 0f;
            _nextBurst = 0;
            _emitDebt = 0f;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Spawn(Vector3.Zero);
        }
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        _lastPosition = Transform.Position;
        RenderWorld.Of(Runtime).Add(this);
    }

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Vector3 here = Transform.Position;
        Vector3 emitterVelocity = (here - _lastPosition) / dt;
        _lastPosition = here;

        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        float keep = Math.Max(0f, 1f - (Drag * dt));
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + ((EndSizeFactor - 1f) * t));
        }

        if (!_playing)
        {
            return;
        }

        Vector3 inherit = emitterVelocity * InheritVelocity;
        if (EmissionEnabled && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Spawn(inherit);
            }
        }
        else
        {
            _emitDebt = 0f;
        }

        _cycleTime += dt;
        for (; _nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime; _nextBurst++)
        {
            for (int k = 0; k < Bursts[_nextBurst].Count; k++)
            {
                Spawn(inherit);
            }
        }

        if (_cycleTime >= Duration)
        {
            if (Loop)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
            }
            else
            {
                _playing = false;
            }
        }
    }

    /// <summary>The colour a particle is drawn with now (faded over its life when asked).</summary>
    public ColorRGBA ColorOf(in Particle p) => FadeOut ? p.Color with { A = p.Color.A * (1f - (p.Age / p.Lifetime)) } : p.Color;

    private void Spawn(Vector3 inherit)
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        Random.GameRandom rng = Runtime.Random;
        float cone = ConeAngle * MathUtil.Deg2Rad;
        float theta = rng.Range(0f, cone);
        float phi = rng.Range(0f, MathF.PI * 2f);
        var local = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
        float speed = rng.Range(StartSpeedMin, StartSpeedMax);
        Vector3 offset = ShapeRadius > 0f ? new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) * ShapeRadius : Vector3.Zero;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        Quaternion rot = Transform.Rotation;
        float size = rng.Range(StartSizeMin, StartSizeMax);
        _particles[_count++] = new Particle
        {
            Position = world ? Transform.Position + Vector3.Transform(offset, rot) : offset,
            Velocity = (world ? Vector3.Transform(local, rot) * speed : local * speed) + (world ? inherit : Vector3.Zero),
            Color = StartColor,
            StartSize = size,
            Size = size,
            Age = 0f,
            Lifetime = Math.Max(0.01f, rng.Range(StartLifetimeMin, StartLifetimeMax)),
        };
    }
}
