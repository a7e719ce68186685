using Skidline.Engine.Audio;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Sounds;

/// <summary>
/// Every sound clip of the game, made in code the first time it is asked for and kept for the run.
/// Clips are immutable, so one library serves every runtime in the process.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>The surface tags the wheels know, in the order of the cars' surface lists.</summary>
    public static readonly IReadOnlyList<string> SurfaceTags = ["Street", "Grass", "Sand", "Dirt"];

    private static readonly Lazy<SoundLibrary> SharedLibrary = new(() => new SoundLibrary());

    private readonly Dictionary<string, AudioClip> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _rolling = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _skids = new(StringComparer.Ordinal);

    private SoundLibrary()
    {
        foreach ((string tag, AudioClip skid, AudioClip rolling) in new[]
        {
            ("Street", ClipRecipes.Squeal("Skid Street", 11), ClipRecipes.Rolling("Rolling Street", 21, roarHz: 220f, bandHz: 900f, bandLevel: 0.25f, grainsPerSecond: 4f)),
            ("Grass", ClipRecipes.Scrape("Skid Grass", 12, bandHz: 3200f, grit: 0.2f), ClipRecipes.Rolling("Rolling Grass", 22, roarHz: 140f, bandHz: 3800f, bandLevel: 0.9f, grainsPerSecond: 30f)),
            ("Sand", ClipRecipes.Scrape("Skid Sand", 13, bandHz: 5200f, grit: 0.6f), ClipRecipes.Rolling("Rolling Sand", 23, roarHz: 120f, bandHz: 6000f, bandLevel: 1.1f, grainsPerSecond: 400f)),
            ("Dirt", ClipRecipes.Scrape("Skid Dirt", 14, bandHz: 1600f, grit: 2.5f), ClipRecipes.Rolling("Rolling Dirt", 24, roarHz: 180f, bandHz: 1800f, bandLevel: 0.6f, grainsPerSecond: 90f)),
        })
        {
            _skids[tag] = Add(skid);
            _rolling[tag] = Add(rolling);
        }

        CrashImpacts =
        [
            Add(ClipRecipes.Crash("Crash 1", 31, 0.9f, glass: false)),
            Add(ClipRecipes.Crash("Crash 2", 32, 1.2f, glass: true)),
            Add(ClipRecipes.Crash("Crash 3", 33, 0.7f, glass: false)),
            Add(ClipRecipes.Crash("Crash 4", 34, 1.0f, glass: true)),
        ];
        SoftBumps =
        [
            Add(ClipRecipes.Bump("Bump 1", 41, 70f, 0.3f)),
            Add(ClipRecipes.Bump("Bump 2", 42, 95f, 0.25f)),
            Add(ClipRecipes.Bump("Bump 3", 43, 55f, 0.4f)),
        ];
        Boost = Add(ClipRecipes.Boost("Boost", 51));
        Sirens =
        [
            // Wail: a slow rise and fall.
            Add(ClipRecipes.Siren("Siren Wail", 4f, u => 650f + (750f * (0.5f - (0.5f * MathF.Cos(u * ClipSynth.TwoPi)))))),

            // Yelp: the same sweep, fast.
            Add(ClipRecipes.Siren("Siren Yelp", 0.32f, u => 700f + (800f * (u < 0.7f ? u / 0.7f : (1f - u) / 0.3f)))),

            // Hi-lo: two tones in turn.
            Add(ClipRecipes.Siren("Siren HiLo", 1.2f, u => u < 0.5f ? 960f : 770f)),
        ];
        GearShift = Add(ClipRecipes.GearShift("Gear Shift", 61));
        Wind = Add(ClipRecipes.Wind("Wind", 81));
        RemoteEngineLoops = EngineCharacters.All
            .Select((c, i) => Add(ClipRecipes.EngineLoop("Engine Loop " + c.Name, c, (uint)(71 + i))))
            .ToArray();
    }

    /// <summary>The library of this process, made on first use.</summary>
    public static SoundLibrary Shared => SharedLibrary.Value;

    public IReadOnlyList<AudioClip> CrashImpacts { get; }

    public IReadOnlyList<AudioClip> SoftBumps { get; }

    /// <summary>The boost loop.</summary>
    public AudioClip Boost { get; }

    /// <summary>Siren loops, used in turn by police cars.</summary>
    public IReadOnlyList<AudioClip> Sirens { get; }

    public AudioClip GearShift { get; }

    /// <summary>The air rushing past the player's car.</summary>
    public AudioClip Wind { get; }

    /// <summary>On-load engine loops for cars driven elsewhere, one per engine character.</summary>
    public IReadOnlyList<AudioClip> RemoteEngineLoops { get; }

    public IReadOnlyCollection<AudioClip> All => _byName.Values;

    /// <summary>The wheel sound while skidding on the surface; the street's for an unknown tag.</summary>
    public AudioClip SkidFor(string surfaceTag) => _skids.GetValueOrDefault(surfaceTag) ?? _skids["Street"];

    /// <summary>The wheel sound while rolling on the surface; the street's for an unknown tag.</summary>
    public AudioClip RollingFor(string surfaceTag) => _rolling.GetValueOrDefault(surfaceTag) ?? _rolling["Street"];

    public AudioClip? Find(string name) => _byName.GetValueOrDefault(name);

    private AudioClip Add(AudioClip clip)
    {
        _byName.Add(clip.Name, clip);
        return clip;
    }
}
