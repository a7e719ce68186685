/*
 * Checks the engine sound synthesiser by rendering short buffers and measuring them, without
 * playing anything. Each test picks a character from EngineCharacters, passes it through Render to
 * get steady samples, and compares them with ToneAnalysis: the loudest frequency, the magnitude at
 * a chosen frequency, or the overall level. Most checks are ratios between two renders that differ
 * in one input, so they don't depend on an absolute volume. The last test drives a synth by hand,
 * because it needs two buffers in a row from the same instance.
 */
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Sound;

public class EngineSynthTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Renders a fresh synth so that no state passes from one call to the next. The setup callback
    /// runs after the defaults and before the first sample, so it can override them, for example
    /// Speed, which otherwise is 100.
    /// </summary>
    private static float[] Render(EngineCharacter ch, float rpm, bool onLoad = true, Action<EngineSynth>? setup = null, float seconds = 0.6f)
    {
        var synth = new EngineSynth(ch) { Rpm = rpm, OnLoad = onLoad, Speed = 100f };
        setup?.Invoke(synth);
        // A quarter of a second, 12000 samples, is rendered and thrown away so that the start of
        // the sound does not count in the measurement. The 0.6 s kept after it are 28800 samples.
        var warm = new float[Rate / 4];
        synth.Render(warm, Rate, 1f);
        var x = new float[(int)(seconds * Rate)];
        synth.Render(x, Rate, 1f);
        return x;
    }

    public static TheoryData<int> Characters() => new(Enumerable.Range(0, EngineCharacters.All.Count));

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_sounds_loudest_at_its_firing_order_and_follows_the_rpm(int index)
    {
        // The loudest line is the firing frequency, or for a burbling engine its half order.
        EngineCharacter ch = EngineCharacters.All[index];
        double low = ToneAnalysis.Dominant(Render(ch, 3000f), Rate);
        double high = ToneAnalysis.Dominant(Render(ch, 6000f), Rate);
        double f0 = ch.FiringFrequency(3000f);
        Assert.True(Math.Abs(low - f0) <= 1 || Math.Abs(low - (f0 / 2)) <= 1, $"{ch.Name}: loudest at {low} Hz, firing at {f0} Hz");
        // Doubling the rpm must double the loudest frequency. The ratio is compared to one
        // decimal, which leaves room for a peak found slightly off the true frequency.
        Assert.Equal(2.0, high / low, 1);
    }

    [Fact]
    public void The_seven_characters_carry_the_choice_names_in_order_and_differ_in_firing_or_timbre()
    {
        string[] names = ["i6 German 02", "V8 American Classic", "V12 Italian", "V12 British", "i4 German", "i6 German 01", "Rotary x8"];
        Assert.Equal(names, EngineCharacters.All.Select(c => c.Name));

        // Fingerprint: firing frequency plus the shape of the spectrum at half orders of it.
        var prints = EngineCharacters.All.Select(ch =>
        {
            float[] x = Render(ch, 4000f);
            double f0 = ch.FiringFrequency(4000f);
            // Samples the spectrum at 0.5, 1, 1.5 and so on up to 6 times the firing frequency.
            // Dividing by the norm removes loudness, so two characters that differ in volume alone
            // still count as alike.
            double[] mags = Enumerable.Range(1, 12).Select(k => ToneAnalysis.Magnitude(x, f0 * k / 2, Rate)).ToArray();
            double norm = Math.Sqrt(mags.Sum(m => m * m));
            return (f0, shape: mags.Select(m => m / norm).ToArray());
        }).ToArray();

        for (int i = 0; i < prints.Length; i++)
        {
            for (int j = i + 1; j < prints.Length; j++)
            {
                // Firing frequencies more than 1 Hz apart are enough to tell two characters apart.
                // The timbre distance decides only for pairs that fire at the same rate.
                bool otherFiring = Math.Abs(prints[i].f0 - prints[j].f0) > 1;
                double distance = Math.Sqrt(prints[i].shape.Zip(prints[j].shape, (a, b) => (a - b) * (a - b)).Sum());
                Assert.True(otherFiring || distance > 0.1, $"{names[i]} and {names[j]} sound alike (timbre distance {distance:F3})");
            }
        }
    }

    [Fact]
    public void On_load_is_louder_and_brighter_than_coasting()
    {
        EngineCharacter ch = EngineCharacters.At(0);
        float[] on = Render(ch, 4000f, onLoad: true);
        float[] off = Render(ch, 4000f, onLoad: false);
        Assert.True(ToneAnalysis.Rms(on) > 1.5 * ToneAnalysis.Rms(off));

        double f0 = ch.FiringFrequency(4000f);
        // The third and fourth multiples are taken relative to the firing frequency itself. A
        // plain rise in volume cancels out of this ratio, so being louder on load cannot pass for
        // being brighter.
        double Brightness(float[] x) => (ToneAnalysis.Magnitude(x, 3 * f0, Rate) + ToneAnalysis.Magnitude(x, 4 * f0, Rate)) / ToneAnalysis.Magnitude(x, f0, Rate);
        Assert.True(Brightness(on) > 1.5 * Brightness(off), $"on {Brightness(on):F3}, off {Brightness(off):F3}");
    }

    [Fact]
    public void Shifting_cuts_the_gas()
    {
        EngineCharacter ch = EngineCharacters.At(1);
        double pulling = ToneAnalysis.Rms(Render(ch, 4000f));
        // Only Shifting differs from the pulling render. OnLoad stays true, so the drop in level
        // comes from the shift and not from coasting.
        double cut = ToneAnalysis.Rms(Render(ch, 4000f, setup: s => s.Shifting = true));
        Assert.True(cut < 0.5 * pulling, $"pulling {pulling:F4}, cut {cut:F4}");
    }

    [Fact]
    public void Reversing_adds_a_whine_that_rises_with_speed()
    {
        EngineCharacter ch = EngineCharacters.At(3);
        float[] plain = Render(ch, 2500f, setup: s => s.Speed = 10f);
        float[] slow = Render(ch, 2500f, setup: s => { s.Speed = 10f; s.Reversing = true; });
        float[] fast = Render(ch, 2500f, setup: s => { s.Speed = 20f; s.Reversing = true; });
        // The whine sits at 260 Hz + 18 Hz per km/h: 440 Hz at 10 km/h, 620 Hz at 20 km/h.
        Assert.True(ToneAnalysis.Magnitude(slow, 440, Rate) > 10 * ToneAnalysis.Magnitude(plain, 440, Rate));
        Assert.True(ToneAnalysis.Magnitude(fast, 620, Rate) > 10 * ToneAnalysis.Magnitude(plain, 620, Rate));
        // The 440 Hz tone has to fade when the speed doubles, which shows that the whine moves up
        // and does not just gain a second tone.
        Assert.True(ToneAnalysis.Magnitude(fast, 440, Rate) < 0.2 * ToneAnalysis.Magnitude(slow, 440, Rate));
    }

    [Fact]
    public void The_same_inputs_give_the_same_samples_and_an_rpm_jump_glides()
    {
        EngineCharacter ch = EngineCharacters.At(6);
        // Two separate synths must agree sample by sample, so the output may not depend on
        // unseeded randomness, the clock or state shared between instances.
        Assert.Equal(Render(ch, 3300f), Render(ch, 3300f));

        var synth = new EngineSynth(ch) { Rpm = 2000f, OnLoad = true };
        var a = new float[4800];
        synth.Render(a, Rate, 1f);
        synth.Rpm = 7000f;
        var b = new float[4800];
        synth.Render(b, Rate, 1f);
        float largestStep = 0f;
        for (int i = 1; i < b.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(b[i] - b[i - 1]));
        }

        // The step across the buffer border may not exceed the largest step inside the second
        // buffer. A synth that restarted its waveform or jumped in level when the rpm changed
        // would show up here as a click.
        float join = MathF.Abs(b[0] - a[^1]);
        Assert.True(join <= largestStep && largestStep < 0.5f, $"join {join}, largest step {largestStep}");
        Assert.All(b, v => Assert.InRange(v, -1f, 1f));
    }
}
