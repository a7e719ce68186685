/*
 * Tests the engine synthesizer without a driving car, using a FakeEngineState whose values are set
 * by hand. The first test holds four rpm levels in turn, records the mix to an in-memory WAV and
 * checks the pitch of each stage after the world is disposed. The second checks that the
 * component's audio source plays and stops with its object's active state.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Sound;

public class EngineCaptureTests
{
    [Fact]
    public void A_captured_drive_rises_in_pitch_with_the_engine_rpm()
    {
        var wav = new MemoryStream();
        float[] motorRpm = [2000f, 3000f, 4200f, 5600f];
        // Three quarters of a second per stage at 60 frames a second.
        const int framesPerStage = 45;
        using (var world = new TestWorld())
        {
            world.Runtime.AddSystem(new AudioSystem(new WavAudioSink(wav)));
            SceneObject camera = world.Create("Main Camera");
            camera.Transform.Position = new Vector3(0, 2, -6);
            camera.AddComponent<AudioListener>();

            SceneObject car = world.Create("Car");
            FakeEngineState state = car.AddComponent<FakeEngineState>();
            state.Accel = 1f;
            state.AccelFwd = 1f;
            SceneObject engine = world.Create("i6 German 02", car.Transform);
            EngineSoundComponent sound = engine.AddComponent<EngineSoundComponent>();
            engine.AddComponent<EngineSoundBridge>();

            foreach (float rpm in motorRpm)
            {
                state.MotorRpm = rpm;
                for (int i = 0; i < framesPerStage; i++)
                {
                    // The car drives away from the camera, which follows it.
                    state.Speed = 20f + (rpm / 100f);
                    // Turns km/h into metres per frame: at 2000 rpm the speed is 40, which is 11.1
                    // m/s or about 0.185 m. Car and camera move by the same step, so their
                    // distance stays constant and no relative motion bends the pitch.
                    Vector3 step = new(0, 0, state.Speed / 3.6f / 60f);
                    car.Transform.Position += step;
                    camera.Transform.Position += step;
                    world.Frames(1);
                }
            }

            // Checked inside the block, while the world that owns the source still exists.
            Assert.True(sound.Source!.IsPlaying);
        }

        wav.Position = 0;
        (int rate, int channels, float[] samples) = WavFile.Read(wav);
        float[] left = Enumerable.Range(0, samples.Length / channels).Select(i => samples[i * channels]).ToArray();

        // Multiplies before dividing to keep the integer result exact: a rate of 48000 would give
        // 36000 frames.
        int stageFrames = rate * framesPerStage / 60;
        double previous = 0;
        for (int stage = 0; stage < motorRpm.Length; stage++)
        {
            // The second half of each stage, once the rpm has settled.
            int start = (stage * stageFrames) + (stageFrames / 2) - (rate / 60);
            double heard = ToneAnalysis.Dominant(left.AsSpan(start, stageFrames / 2), rate);
            // The bridge adds 1200 idle rpm, so the four stages are heard at 3200, 4200, 5400 and
            // 6800.
            double expected = EngineCharacters.At(0).FiringFrequency(motorRpm[stage] + 1200f);
            Assert.True(heard > previous, $"stage {stage}: {heard} Hz after {previous} Hz");
            Assert.InRange(heard, expected - 3, expected + 3);
            previous = heard;
        }
    }

    [Fact]
    public void The_synthesizer_sounds_while_its_object_is_active()
    {
        using var world = new TestWorld();
        AudioSystem audio = world.Runtime.AddSystem(new AudioSystem());
        SceneObject engine = world.Create("engine");
        EngineSoundComponent sound = engine.AddComponent<EngineSoundComponent>();
        // Chosen before the first frame, so the component starts up with this character.
        sound.CharacterIndex = 4;
        world.Frames(2);
        Assert.Equal("i4 German", sound.Character.Name);
        Assert.Same(sound.Synth, sound.Source!.Generator);
        Assert.True(sound.Source.IsPlaying);
        Assert.Equal(1, audio.PlayingCount);

        engine.SetActive(false);
        // The source's state is read one frame after each switch, which gives the component and
        // the mixer time to react.
        world.Frames(1);
        Assert.False(sound.Source.IsPlaying);
        Assert.Equal(0, audio.PlayingCount);
        engine.SetActive(true);
        world.Frames(1);
        Assert.True(sound.Source.IsPlaying);
    }
}
