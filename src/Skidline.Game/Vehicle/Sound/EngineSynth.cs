using Skidline.Engine.Audio;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// An engine made of arithmetic: a firing-frequency tone with its harmonics, shaped per firing by the
/// character's pattern, a half-order rumble, noise on each pulse, saturation, and a reversing whine.
/// The main thread sets the inputs; the mixer thread renders. Phases accumulate per sample, so the pitch
/// glides without clicks; rpm and load are smoothed per sample. Deterministic for a given seed.
/// </summary>
public sealed class EngineSynth : IAudioGenerator
{
    private const float TwoPi = MathF.PI * 2f;
    private const float IdleRpm = 800f;
    private const float RedlineRpm = 7500f;

    private readonly float[] _weights = new float[EngineCharacter.HarmonicCount];
    private EngineCharacter _character;
    private double _cyclePhase;
    private double _whinePhase;
    private double _reversePhase;
    private float _rpm = -1f;
    private float _load;
    private float _dip = 1f;
    private float _reverseLevel;
    private float _noise;
    private uint _seed;

    public EngineSynth(EngineCharacter character, uint seed = 0x9E3779B9u)
    {
        _character = character ?? throw new ArgumentNullException(nameof(character));
        _seed = seed == 0 ? 1u : seed;
    }

    public EngineCharacter Character
    {
        get => _character;
        set => _character = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Engine rpm the tone follows.</summary>
    public float Rpm { get; set; } = 1000f;

    /// <summary>Car speed in km/h.</summary>
    public float Speed { get; set; }

    /// <summary>Speed in km/h at which the sound reaches its top.</summary>
    public float TopSpeed { get; set; } = 380f;

    /// <summary>On load (gas pressed) or coasting.</summary>
    public bool OnLoad { get; set; }

    /// <summary>A gear change in progress: the gas is cut and the sound dips.</summary>
    public bool Shifting { get; set; }

    /// <summary>The reversing whine sounds.</summary>
    public bool Reversing { get; set; }

    /// <summary>Overall level, 0 … 1.</summary>
    public float Volume { get; set; } = 1f;

    public void Render(Span<float> mono, int sampleRate, float pitch)
    {
        EngineCharacter ch = _character;
        float dt = 1f / sampleRate;
        float rpmTarget = Math.Clamp(Rpm, 0f, 20000f);
        float loadTarget = OnLoad && !Shifting ? 1f : 0f;
        float dipTarget = Shifting ? 0.55f : 1f;
        float reverseTarget = Reversing ? 1f : 0f;
        float speedShare = TopSpeed > 0f ? Math.Clamp(Speed / TopSpeed, 0f, 1f) : 0f;
        float volume = Math.Clamp(Volume, 0f, 1f) * ch.Level;
        float[] pattern = ch.FiringPattern;
        int firings = Math.Max(1, ch.Firings);
        int patternLength = Math.Max(1, pattern.Length);

        // One-pole smoothing: rpm over ~40 ms, load over ~60 ms, the gas-cut dip over ~25 ms.
        float rpmK = 1f - MathF.Exp(-dt / 0.04f);
        float loadK = 1f - MathF.Exp(-dt / 0.06f);
        float dipK = 1f - MathF.Exp(-dt / 0.025f);
        if (_rpm < 0f)
        {
            _rpm = rpmTarget;
        }

        float rasp = ch.Rasp;
        for (int i = 0; i < mono.Length; i++)
        {
            _rpm += (rpmTarget - _rpm) * rpmK;
            _load += (loadTarget - _load) * loadK;
            _dip += (dipTarget - _dip) * dipK;
            _reverseLevel += (reverseTarget - _reverseLevel) * loadK;

            double cycleHz = _rpm / 120.0 * pitch;
            _cyclePhase += cycleHz * dt;
            if (_cyclePhase >= 1.0)
            {
                _cyclePhase -= Math.Floor(_cyclePhase);
            }

            double firingPos = _cyclePhase * firings;
            int firing = (int)firingPos;
            float phase = (float)(firingPos - firing);
            float strength = pattern[firing % patternLength];

            // Harmonics by the Chebyshev recurrence: sin((k+1)x) = 2cos(x)sin(kx) − sin((k−1)x).
            float theta = phase * TwoPi;
            float s1 = MathF.Sin(theta);
            float c1 = MathF.Cos(theta);
            float twoC = 2f * c1;
            float sPrev = 0f;
            float sK = s1;
            float tone = 0f;
            float load = _load;
            if ((i & 15) == 0)
            {
                // The load moves over tens of milliseconds: the harmonic blend is refreshed every 16 samples.
                for (int k = 0; k < EngineCharacter.HarmonicCount; k++)
                {
                    _weights[k] = ch.OffLoadHarmonics[k] + ((ch.OnLoadHarmonics[k] - ch.OffLoadHarmonics[k]) * load);
                }
            }

            for (int k = 0; k < EngineCharacter.HarmonicCount; k++)
            {
                tone += _weights[k] * sK;
                float sNext = (twoC * sK) - sPrev;
                sPrev = sK;
                sK = sNext;
            }

            tone *= strength;

            // The crank's half order, one beat every two firings: sin(π(n + phase)) = ±sqrt((1 − cos θ) / 2).
            float halfWave = MathF.Sqrt(MathF.Max(0f, (1f - c1) * 0.5f)) * ((firing & 1) == 0 ? 1f : -1f);
            float rumble = ch.Rumble * halfWave * (0.6f + (0.4f * load));

            // Combustion noise, low-passed and gated by the firing pulse.
            _seed ^= _seed << 13;
            _seed ^= _seed >> 17;
            _seed ^= _seed << 5;
            float white = ((_seed >> 8) * (1f / 8388608f)) - 1f;
            _noise += (white - _noise) * 0.3f;
            float pulse = 0.5f + (0.5f * c1);
            float noise = ch.Roughness * _noise * pulse * pulse * (0.4f + (0.6f * load)) * 2f;

            float x = (tone * 0.55f) + rumble + noise;
            if (ch.Whine > 0f)
            {
                _whinePhase += cycleHz * firings * ch.WhineOrder * dt;
                _whinePhase -= Math.Floor(_whinePhase);
                x += ch.Whine * MathF.Sin((float)_whinePhase * TwoPi) * (0.3f + (0.7f * load));
            }

            // Exhaust saturation: unity at full scale, more drive brings the harmonics up.
            x = x * (1f + rasp) / (1f + (rasp * MathF.Abs(x)));

            float rpmShare = Math.Clamp((_rpm - IdleRpm) / (RedlineRpm - IdleRpm), 0f, 1f);
            float level = (0.45f + (0.55f * load)) * (0.7f + (0.3f * rpmShare)) * (0.85f + (0.15f * speedShare)) * _dip;
            float y = x * level * 0.8f;

            if (_reverseLevel > 1e-4f)
            {
                _reversePhase += (260.0 + (Speed * 18.0)) * pitch * dt;
                _reversePhase -= Math.Floor(_reversePhase);
                y += 0.2f * _reverseLevel * MathF.Sin((float)_reversePhase * TwoPi);
            }

            mono[i] = y * volume;
        }
    }
}
