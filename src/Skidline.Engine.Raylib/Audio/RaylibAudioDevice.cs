using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skidline.Engine.Audio;
using Skidline.Engine.Logging;

namespace Skidline.Engine.Raylib.Audio;

/// <summary>
/// The sound card through one raylib audio stream (48 kHz, stereo, 32-bit float). miniaudio's thread pulls
/// the mix through a callback; the main thread only changes voices under the mixer's lock.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 48000;

    /// <summary>About 21 ms at 48 kHz: short enough for crashes to land on time, long enough not to starve.</summary>
    private const int BufferFrames = 1024;

    // The callback is a plain function pointer, so the mixer it feeds is process-wide: one device at a time.
    private static volatile AudioMixer? s_mixer;
    private static int s_failures;

    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice()
    {
    }

    public int SampleRate => Rate;

    /// <summary>Callbacks that threw; the block was played as silence.</summary>
    public static int CallbackFailures => Volatile.Read(ref s_failures);

    /// <summary>Opens the default sound device, or returns null after one log line when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(DevLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            // raylib's own warning about a missing device would make a second line; ours says it.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib_cs.Raylib.InitAudioDevice();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                log.Warning("Audio: no sound device could be opened; the game runs silent.");
                return null;
            }

            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            AudioStream stream = Raylib_cs.Raylib.LoadAudioStream(Rate, 32, AudioMixer.Channels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                log.Warning("Audio: the sound device refused a 48 kHz stereo stream; the game runs silent.");
                return null;
            }

            return new RaylibAudioDevice { _stream = stream, _open = true };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio: the sound library could not be loaded ({e.GetType().Name}); the game runs silent.");
            return null;
        }
    }

    public void Start(AudioMixer mixer)
    {
        if (!_open)
        {
            return;
        }

        s_mixer = mixer;
        Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    public void Pump(double realtimeSeconds)
    {
        // The device keeps its own time.
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        s_mixer = null;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        AudioMixer? mixer = s_mixer;
        if (mixer is null)
        {
            output.Clear();
            return;
        }

        try
        {
            mixer.Mix(output);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; count it and play silence.
            Interlocked.Increment(ref s_failures);
            output.Clear();
        }
    }
}
