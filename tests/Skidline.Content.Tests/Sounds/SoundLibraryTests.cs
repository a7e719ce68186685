/*
 * Checks the clips in the shared SoundLibrary by reading their samples, with no world or playback.
 * Loops and OneShots turn the library's lists into clip names, and each theory row looks its clip
 * up again through Find. Loops are tested for a clean join, one-shots for a loud start and a quiet
 * end, and both pass through AssertLevels for range and loudness. Further tests cover the
 * library's contents, the pitch of the sirens and the repeatability of ClipRecipes.
 */
using Skidline.Content.Sounds;
using Skidline.Engine.Audio;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Tests.Sounds;

public class SoundLibraryTests
{
    private static readonly SoundLibrary Library = SoundLibrary.Shared;

    /// <summary>
    /// Rows carry names and not clips, so a failing row says which sound it was. This works only
    /// while names are unique, because Find has to lead back to the same clip.
    /// </summary>
    public static TheoryData<string> Loops() => new(
        SoundLibrary.SurfaceTags.SelectMany(t => new[] { Library.SkidFor(t).Name, Library.RollingFor(t).Name })
            .Concat(Library.Sirens.Select(c => c.Name))
            .Concat(Library.RemoteEngineLoops.Select(c => c.Name))
            .Append(Library.Boost.Name)
            .Append(Library.Wind.Name));

    public static TheoryData<string> OneShots() => new(
        Library.CrashImpacts.Concat(Library.SoftBumps).Append(Library.GearShift).Select(c => c.Name));

    [Fact]
    public void The_library_holds_every_sound_the_cars_call_for()
    {
        Assert.Equal(["Street", "Grass", "Sand", "Dirt"], SoundLibrary.SurfaceTags);
        // Four surfaces with a skid and a rolling sound each make eight; Distinct would lower the
        // count if two of them shared a clip.
        Assert.Equal(8, SoundLibrary.SurfaceTags.SelectMany(t => new[] { Library.SkidFor(t), Library.RollingFor(t) }).Distinct().Count());
        // A tag with no sounds of its own, such as "Untagged" or "Water", falls back to the
        // street's clips instead of giving null.
        Assert.Same(Library.RollingFor("Street"), Library.RollingFor("Untagged"));
        Assert.Same(Library.SkidFor("Street"), Library.SkidFor("Water"));
        Assert.True(Library.CrashImpacts.Count >= 3);
        Assert.True(Library.SoftBumps.Count >= 3);
        Assert.True(Library.Sirens.Count >= 3);
        Assert.Equal(EngineCharacters.All.Count, Library.RemoteEngineLoops.Count);
        Assert.All(Library.All, c =>
        {
            Assert.Same(c, Library.Find(c.Name));
            Assert.Equal(48000, c.Frequency);
            Assert.True(c.Length > 0.1f);
        });
        Assert.Same(Library, SoundLibrary.Shared);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_like_any_other_pair_of_samples(string name)
    {
        ReadOnlySpan<float> x = Library.Find(name)!.Data;
        // Holds the jump between each pair of neighbours, one fewer than the samples. The jump
        // from last to first is left out, since that is the one to be judged.
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++)
        {
            steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        }

        Array.Sort(steps);
        // Taking the 99.9th percentile and not the maximum keeps a few stray jumps from excusing a
        // click at the join: of 48,000 steps, about 48 are larger than this.
        float typicalLarge = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= typicalLarge, $"{name}: join {MathF.Abs(x[0] - x[^1]):F4}, 99.9th percentile step {typicalLarge:F4}");
        AssertLevels(name, x);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_starts_loud_and_ends_in_silence(string name)
    {
        ReadOnlySpan<float> x = Library.Find(name)!.Data;
        Assert.True(MathF.Abs(x[^1]) < 0.01f, $"{name} ends at {x[^1]}");
        float early = 0f;
        foreach (float v in x[..(x.Length / 5)])
        {
            early = MathF.Max(early, MathF.Abs(v));
        }

        Assert.True(early > 0.3f, $"{name} peaks at {early} in its first fifth");
        AssertLevels(name, x);
    }

    [Fact]
    public void The_sirens_sound_different_and_the_recipes_repeat_exactly()
    {
        // Average pitch by zero crossings tells the three apart.
        double[] pitch = Library.Sirens.Select(c => Crossings(c.Data) / (double)c.Length).ToArray();
        // Pitches are sorted into bins 25 Hz wide and no two sirens may share one: 600 and 610
        // both land in bin 24, while 650 lands in 26.
        Assert.Equal(pitch.Length, pitch.Select(p => Math.Round(p / 25)).Distinct().Count());
        // The names differ but the samples must not, so the name has no part in the sound. In the
        // next check the second argument goes from 5 to 6 and the samples must change.
        Assert.Equal(ClipRecipes.Crash("a", 5, 0.5f, true).Data.ToArray(), ClipRecipes.Crash("b", 5, 0.5f, true).Data.ToArray());
        Assert.NotEqual(ClipRecipes.Crash("a", 5, 0.5f, true).Data.ToArray(), ClipRecipes.Crash("b", 6, 0.5f, true).Data.ToArray());
    }

    private static void AssertLevels(string name, ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x)
        {
            Assert.InRange(v, -1f, 1f);
            sum += v * v;
        }

        double rms = Math.Sqrt(sum / x.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:F4})");
    }

    private static int Crossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++)
        {
            // Counts upward crossings only, so a plain tone scores once per cycle. A sample of
            // exactly zero belongs to the upper side: -0.1, 0, 0.1 counts once, not twice.
            if (x[i - 1] < 0f && x[i] >= 0f)
            {
                n++;
            }
        }

        return n;
    }
}
