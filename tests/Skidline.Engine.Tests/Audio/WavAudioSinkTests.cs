/*
 * Checks the WAV data that WavAudioSink produces from headless runs. The tests build a GameRuntime
 * with the sink, run a set number of 1/60 s frames, dispose the runtime and then read the result
 * back with WavFile. The first frame only starts the count, so n frames give (n - 1) * 800 stereo
 * frames.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Hosting;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Audio;

public class WavAudioSinkTests
{
    [Fact]
    public void The_file_holds_exactly_the_simulated_time_and_the_same_run_gives_the_same_bytes()
    {
        byte[] a = Capture();
        byte[] b = Capture();
        Assert.Equal(a, b);

        (int rate, int channels, float[] samples) = WavFile.Read(new MemoryStream(a));
        Assert.Equal(48000, rate);
        Assert.Equal(2, channels);

        // 90 frames of 1/60 s; the sink starts counting at the first frame.
        Assert.Equal(89 * 800 * 2, samples.Length);
        // Samples alternate left and right, so ^2 is the last left one, from the 0.25 clip that
        // plays in the second half.
        Assert.Equal(0.25f, samples[^2], 3);
    }

    [Fact]
    public void A_file_path_sink_writes_a_readable_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("out.wav");
        // The inner scope disposes the runtime before the file is read back.
        using (var rt = new GameRuntime())
        {
            rt.AddSystem(new AudioSystem(new WavAudioSink(path)));
            rt.Scenes.Register("S", static _ => { });
            rt.Scenes.LoadSceneNow("S");
            var host = new HeadlessHost(rt);
            host.Run(31);
        }

        (_, _, float[] samples) = WavFile.Read(path);
        Assert.Equal(30 * 800 * 2, samples.Length);
    }

    [Fact]
    public void Slow_motion_slows_the_game_but_not_the_sound()
    {
        var ms = new MemoryStream();
        AudioSource s;
        using (var rt = new GameRuntime())
        {
            rt.AddSystem(new AudioSystem(new WavAudioSink(ms)));
            rt.Scenes.Register("S", static _ => { });
            rt.Scenes.LoadSceneNow("S");
            rt.Time.TimeScale = 0.2f;
            s = rt.CreateObject("src").AddComponent<AudioSource>();
            s.Clip = AudioFixture.Constant(0.1f, 4f);
            s.Play();
            new HeadlessHost(rt).Run(61);
            // 61 frames are 60 steps, one real second, so the clip is at 1 s while game time has
            // moved by about 0.2 s.
            Assert.Equal(1f, s.PlaybackTime, 3);
        }

        (_, _, float[] samples) = WavFile.Read(new MemoryStream(ms.ToArray()));
        Assert.Equal(60 * 800 * 2, samples.Length);
    }

    private static byte[] Capture()
    {
        var ms = new MemoryStream();
        using (var rt = new GameRuntime())
        {
            rt.AddSystem(new AudioSystem(new WavAudioSink(ms)));
            rt.Scenes.Register("S", static _ => { });
            rt.Scenes.LoadSceneNow("S");
            SceneObject o = rt.CreateObject("src");
            o.Transform.Position = new Vector3(1, 2, 3);
            AudioSource s = o.AddComponent<AudioSource>();
            // 0.37 s is shorter than the first 45 frames, so the byte comparison takes in a loop
            // wrap as well as a stop and a start.
            s.Clip = AudioFixture.Sine(440f, 0.37f);
            s.Loop = true;
            s.Play();
            SceneObject dc = rt.CreateObject("dc");
            AudioSource d = dc.AddComponent<AudioSource>();
            d.Clip = AudioFixture.Constant(0.25f, 3f);
            var host = new HeadlessHost(rt);
            host.Run(45);
            s.Stop();
            d.Play();
            host.Run(45);
        }

        // ToArray still works on a closed MemoryStream, so it can come after the runtime is
        // disposed.
        return ms.ToArray();
    }
}
