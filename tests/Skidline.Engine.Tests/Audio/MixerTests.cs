/*
 * Runs sources through AudioSystem and the mixer and checks what reaches the capture device. A
 * test sets up an AudioFixture, or a bare TestWorld where the audio system comes late or not at
 * all, then plays sources, steps frames and reads the captured samples or the source's own state.
 * Constant clips turn a level check into simple multiplication, and sine clips let pitch be
 * measured from zero crossings.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// 800 sample frames at 48 kHz, the unit for slicing the captured lists by step.
    /// </summary>
    private static readonly int Step = AudioFixture.FramesPerStep;

    [Theory]
    [InlineData(0.4f, 1f, 0.4f)]
    [InlineData(0.2f, 2f, 0.4f)]
    [InlineData(0.5f, 0f, 0f)]
    public void A_bus_gain_scales_its_sources_on_top_of_their_volume(float level, float busGain, float heard)
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource s = f.AddSource(AudioFixture.Constant(level), Vector3.Zero);
        s.Bus = AudioBus.Get(f.World.Runtime, "Test", busGain);
        s.Play();
        // The first frame only starts the device's clock and adds no sound, so a test needs two or
        // more before Left has a last sample.
        f.Frames(3);
        Assert.Equal(heard, f.Device.Left[^1], 3);
        // A known name returns the existing bus, even when another gain is passed.
        Assert.Same(s.Bus, AudioBus.Get(f.World.Runtime, "Test", 9f));
    }

    [Theory]
    [InlineData(0.45f, 0.45f)]
    [InlineData(2f, AudioMixer.LimiterCeiling)]
    [InlineData(16f, AudioMixer.LimiterCeiling)]
    public void The_master_limiter_leaves_a_quiet_mix_alone_and_keeps_a_loud_one_under_minus_one_dbfs(float amplitude, float maxPeak)
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource s = f.AddSource(AudioFixture.Sine(220f, 2f, amplitude: 0.5f), Vector3.Zero);
        // The clip stays at 0.5 and the bus supplies the rest: 16 / 0.5 makes a gain of 32.
        s.Bus = AudioBus.Get(f.World.Runtime, "Loud", amplitude / 0.5f);
        s.Play();
        f.Frames(60);

        // Taken over the entire capture, so the limiter has to hold the ceiling from the first
        // loud sample on.
        float peak = f.Device.Left.Concat(f.Device.Right).Max(MathF.Abs);
        Assert.True(peak <= AudioMixer.LimiterCeiling, $"peak {peak}");
        Assert.True(peak >= maxPeak * 0.97f, $"peak {peak}, expected about {maxPeak}");

        // Limited, not clipped: the 220 Hz tone still carries nearly all of the energy.
        int n = Step * 30;
        int from = f.Device.Left.Count - n;
        double frequency = AudioFixture.Frequency(f.Device.Left, from, n);
        Assert.InRange(frequency, 215, 225);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(10f, 0.2f)]
    [InlineData(40f, 0.2f)]
    public void A_positional_source_is_heard_at_its_attenuated_level(float distance, float attenuation)
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource s = f.AddSource(AudioFixture.Constant(0.5f), new Vector3(0, 0, distance), spatialBlend: 1f);
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.Play();
        f.Frames(4);

        // No rolloff mode is set, and the default answers as the logarithmic one: 2 / 4 = 0.5 at
        // distance 4, held at 2 / 10 = 0.2 past the maximum. Straight ahead, both sides get the
        // same.
        Assert.Equal(0.5f * attenuation, f.Device.Left[^1], 3);
        Assert.Equal(0.5f * attenuation, f.Device.Right[^1], 3);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_positional_gain_and_linear_rolloff_reaches_silence()
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource half = f.AddSource(AudioFixture.Constant(0.5f), new Vector3(0, 0, 30), spatialBlend: 0.5f);
        half.RolloffMode = AudioRolloffMode.Linear;
        half.MaxDistance = 20f;
        half.Play();
        f.Frames(3);
        // At 30 the positional part is past the maximum of 20 and gives 0, the flat part gives 1,
        // and an even blend of them halves the 0.5 clip.
        Assert.Equal(0.25f, f.Device.Left[^1], 3);

        half.SpatialBlend = 1f;
        f.Frames(2);
        Assert.Equal(0f, f.Device.Left[^1], 4);
    }

    [Fact]
    public void A_source_on_the_listeners_right_is_heard_on_the_right()
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        f.AddSource(AudioFixture.Constant(0.5f), new Vector3(5, 0, 0), spatialBlend: 1f).Play();
        f.Frames(3);
        // With the listener unturned, +X is its right, and a source straight out to that side
        // leaves the left channel silent.
        Assert.Equal(0f, f.Device.Left[^1], 3);
        Assert.True(f.Device.Right[^1] > 0.05f);
    }

    [Theory]
    [InlineData(1f, 48000, 1000.0)]
    [InlineData(2f, 48000, 2000.0)]
    [InlineData(0.5f, 48000, 500.0)]
    [InlineData(1f, 24000, 1000.0)]
    [InlineData(1.5f, 22050, 1500.0)]
    public void Pitch_and_clip_rate_resample_to_the_output_rate(float pitch, int clipRate, double heardHz)
    {
        using var f = new AudioFixture();
        AudioSource s = f.AddSource(AudioFixture.Sine(1000f, 2f, clipRate), Vector3.Zero);
        s.Pitch = pitch;
        s.Play();
        f.Frames(40);
        // The heard pitch is 1000 Hz times Pitch, whatever the clip's own rate. The measured
        // stretch begins two steps in and ends at 32, inside the 40 frames that were run.
        Assert.Equal(heardHz, AudioFixture.Frequency(f.Device.Left, 2 * Step, 30 * Step), 0);
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_over_the_pitch_and_a_loop_plays_on()
    {
        using var f = new AudioFixture();
        AudioSource shot = f.AddSource(AudioFixture.Constant(0.3f, 0.5f), Vector3.Zero, loop: false);
        AudioSource loop = f.AddSource(AudioFixture.Constant(0.2f, 0.1f), Vector3.Zero, loop: true);
        // 0.5 s at double speed lasts 0.25 s, so the shot is still on at 0.2 and over by 0.3.
        shot.Pitch = 2f;
        shot.Play();
        loop.Play();
        f.Seconds(0.2);
        Assert.True(shot.IsPlaying);
        f.Seconds(0.1);
        Assert.False(shot.IsPlaying);
        // Running out rewinds the source as well as stopping it.
        Assert.Equal(0f, shot.PlaybackTime);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.2f, f.Device.Left[^1], 3);
        Assert.Equal(1, f.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    public void A_loop_wraps_without_a_seam(float pitch)
    {
        // 50 cycles of 100 Hz in half a second: the loop joins where the sine would continue.
        using var f = new AudioFixture();
        AudioSource s = f.AddSource(AudioFixture.Sine(100f, 0.5f, amplitude: 0.5f), Vector3.Zero);
        // At 1.37 the 24000-frame clip ends between output frames, so the leftover fraction has to
        // carry over into the next pass.
        s.Pitch = pitch;
        s.Play();
        f.Seconds(2.1);

        List<float> heard = f.Device.Left;
        double w = 2 * Math.PI * 100 * pitch / AudioFixture.Rate;
        double maxError = 0;
        for (int i = 0; i < heard.Count; i++)
        {
            // Captured sample 0 must be phase 0, so a start offset or fade-in fails as well as a
            // bad wrap. One frame of slip near a zero crossing shifts the value by about 0.5 *
            // 0.0131 = 0.0065, above the 0.002 allowed.
            double expected = 0.5 * Math.Sin(w * i);
            maxError = Math.Max(maxError, Math.Abs(heard[i] - expected));
        }

        Assert.True(maxError < 2e-3, $"largest deviation from a continuous sine {maxError}");
    }

    [Fact]
    public void Mute_silences_but_the_position_moves_on()
    {
        using var f = new AudioFixture();
        AudioSource s = f.AddSource(AudioFixture.Sine(50f, 10f), Vector3.Zero);
        s.Play();
        f.Seconds(0.5);
        float before = s.PlaybackTime;
        s.Mute = true;
        f.Seconds(1.0);
        int mutedEnd = f.Device.Left.Count;
        Assert.Equal(0f, AudioFixture.Level(f.Device.Left, mutedEnd - (30 * Step), 30 * Step));
        Assert.True(s.IsPlaying);
        Assert.Equal(before + 1.0f, s.PlaybackTime, 2);

        s.Mute = false;
        f.Frames(2);
        // A sine of amplitude 0.5 averages about 0.32 in absolute value, so 0.2 clears silence
        // with room for a partial cycle.
        Assert.True(AudioFixture.Level(f.Device.Left, f.Device.Left.Count - Step, Step) > 0.2f);
    }

    [Fact]
    public void The_voice_limit_silences_the_least_important_which_play_on_and_return()
    {
        using var f = new AudioFixture(maxVoices: 2);
        AudioSource important = f.AddSource(AudioFixture.Constant(0.1f, 5f), Vector3.Zero);
        // Levels a power of ten apart show in the sum which voices are heard: 0.11 is important
        // plus normal, 0.011 is normal plus minor.
        AudioSource normal = f.AddSource(AudioFixture.Constant(0.01f, 5f), Vector3.Zero);
        AudioSource minor = f.AddSource(AudioFixture.Constant(0.001f, 5f), Vector3.Zero);
        // A lower number ranks higher; normal keeps the default, which falls between 0 and 200.
        important.Priority = 0;
        minor.Priority = 200;
        // Started in reverse order of importance, so first come, first served would fail.
        minor.Play();
        normal.Play();
        important.Play();
        f.Frames(3);

        Assert.Equal(3, f.Audio.PlayingCount);
        Assert.Equal(2, f.Audio.AudibleCount);
        Assert.Equal(0.11f, f.Device.Left[^1], 4);
        Assert.True(minor.IsPlaying);
        float minorAt = minor.PlaybackTime;

        important.Stop();
        f.Frames(2);
        Assert.Equal(0.011f, f.Device.Left[^1], 4);
        // Two steps on from where it stood while silent, so its return neither restarts nor skips
        // the clip.
        Assert.Equal(minorAt + (2 / 60f), minor.PlaybackTime, 3);
    }

    [Fact]
    public void At_equal_priority_the_louder_source_keeps_its_voice()
    {
        using var f = new AudioFixture(maxVoices: 1);
        f.AddListener(Vector3.Zero);
        AudioSource far = f.AddSource(AudioFixture.Constant(0.4f), new Vector3(0, 0, 40), spatialBlend: 1f);
        AudioSource near = f.AddSource(AudioFixture.Constant(0.4f), new Vector3(0, 0, 1), spatialBlend: 1f);
        // far starts first and would hold the one voice if order decided; the 0.4 heard is near at
        // full level.
        far.Play();
        near.Play();
        f.Frames(3);
        Assert.Equal(0.4f, f.Device.Left[^1], 3);
    }

    [Fact]
    public void The_listener_volume_scales_the_whole_mix()
    {
        using var f = new AudioFixture();
        f.AddSource(AudioFixture.Constant(0.5f), Vector3.Zero).Play();
        // The volume belongs to the runtime, not to a listener, and none is created here.
        AudioListener.SetVolume(f.World.Runtime, 0f);
        f.Frames(3);
        Assert.Equal(0f, f.Device.Left[^1]);
        Assert.Equal(0f, AudioListener.GetVolume(f.World.Runtime));

        AudioListener.SetVolume(f.World.Runtime, 1f);
        f.Frames(2);
        Assert.Equal(0.5f, f.Device.Left[^1], 3);
    }

    [Fact]
    public void The_listener_volume_holds_without_an_audio_system()
    {
        using var w = new TestWorld();
        Assert.Equal(1f, AudioListener.GetVolume(w.Runtime));
        AudioListener.SetVolume(w.Runtime, 0f);
        Assert.Equal(0f, AudioListener.GetVolume(w.Runtime));
    }

    [Fact]
    public void Doppler_raises_an_approaching_source_and_lowers_a_receding_one()
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource s = f.AddSource(AudioFixture.Sine(850f, 10f), new Vector3(0, 0, 200), spatialBlend: 1f);
        s.MaxDistance = 1000f;
        s.Play();
        float speed = 30f;
        for (int i = 0; i < 60; i++)
        {
            // Half a unit per frame at 60 frames a second is 30 units per second, and the source's
            // velocity follows from this movement.
            s.Transform.Position += new Vector3(0, 0, -speed / 60f);
            f.Frames(1);
        }

        // The last 40 of 60 steps, so neither the start nor, further down, the turn-around blurs
        // the count.
        double approaching = AudioFixture.Frequency(f.Device.Left, f.Device.Left.Count - (40 * Step), 40 * Step);
        for (int i = 0; i < 60; i++)
        {
            s.Transform.Position += new Vector3(0, 0, speed / 60f);
            f.Frames(1);
        }

        double receding = AudioFixture.Frequency(f.Device.Left, f.Device.Left.Count - (40 * Step), 40 * Step);
        // About 931.5 Hz coming closer and 781.6 Hz going away.
        Assert.Equal(850 * 343 / 313.0, approaching, 0);
        Assert.Equal(850 * 343 / 373.0, receding, 0);
    }

    [Fact]
    public void Play_stop_seek_and_clip_changes_follow_the_source_rules()
    {
        using var f = new AudioFixture();
        AudioClip first = AudioFixture.Constant(0.1f, 4f);
        AudioSource s = f.AddSource(first, Vector3.Zero);
        s.PlaybackTime = 1.5f;
        s.Play();
        f.Frames(1);
        // Still at the seek point, because the first frame mixes nothing.
        Assert.Equal(1.5f, s.PlaybackTime, 3);
        f.Seconds(0.5);
        Assert.Equal(2.0f, s.PlaybackTime, 2);

        s.Clip = AudioFixture.Constant(0.2f, 4f);
        // A different clip stops and rewinds the source; the same clip, as below, leaves it
        // playing.
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
        s.Clip = s.Clip;
        s.Play();
        f.Seconds(0.25);
        s.Clip = s.Clip;
        Assert.True(s.IsPlaying, "giving the same clip again changes nothing");

        s.Stop();
        f.Frames(2);
        Assert.Equal(0f, f.Device.Left[^1]);
        Assert.Equal(0, f.Audio.PlayingCount);
    }

    [Fact]
    public void Switching_a_source_off_stops_it_and_play_on_awake_starts_it_again()
    {
        using var f = new AudioFixture();
        AudioSource s = f.AddSource(AudioFixture.Constant(0.1f), Vector3.Zero);
        s.PlayOnAwake = true;
        s.Play();
        f.Frames(2);
        // Deactivating stops the source, and it is PlayOnAwake that starts it again on activation.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        f.World.Runtime.Destroy(s.SceneObject);
        f.Frames(2);
        Assert.Equal(0, f.Audio.PlayingCount);
        Assert.Equal(0f, f.Device.Left[^1]);
    }

    [Fact]
    public void A_switched_off_source_cannot_play_and_a_jump_is_not_heard_as_speed()
    {
        using var f = new AudioFixture();
        f.AddListener(Vector3.Zero);
        AudioSource off = f.AddSource(AudioFixture.Constant(0.1f), Vector3.Zero);
        off.Enabled = false;
        off.Play();
        Assert.False(off.IsPlaying);

        AudioSource s = f.AddSource(AudioFixture.Sine(500f, 5f), new Vector3(0, 0, 10), spatialBlend: 1f);
        s.Play();
        f.Frames(2);
        s.Transform.Position = new Vector3(0, 0, 300);
        f.Frames(1);
        // 290 units in one frame would be 17400 units per second; such a jump reads as no motion,
        // which keeps it from bending the pitch.
        Assert.Equal(Vector3.Zero, s.Velocity);
        s.Transform.Position += new Vector3(0, 0, 0.5f);
        f.Frames(1);
        Assert.Equal(30f, s.Velocity.Z, 2);
    }

    [Fact]
    public void A_system_added_after_the_scene_started_hears_the_listener_and_sources_already_on()
    {
        using var w = new TestWorld();
        SceneObject ears = w.Create("ears");
        ears.Transform.Position = new Vector3(5, 0, 0);
        ears.AddComponent<AudioListener>();
        AudioSource s = w.Create("src").AddComponent<AudioSource>();
        s.Clip = AudioFixture.Constant(0.2f);
        s.Loop = true;
        // Play is called with no audio system present, and the request has to last until one is
        // added.
        s.Play();
        w.Frames(2);

        var device = new CaptureDevice();
        AudioSystem audio = w.Runtime.AddSystem(new AudioSystem(device));
        w.Frames(3);
        Assert.Same(ears.GetComponent<AudioListener>(), audio.ActiveListener);
        Assert.Equal(1, audio.PlayingCount);
        Assert.Equal(0.2f, device.Left[^1], 3);
    }
}
