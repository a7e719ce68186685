using System.Buffers.Binary;

namespace Skidline.Engine.Audio;

/// <summary>
/// Writes the mix to a 16-bit stereo WAV file, pulling exactly as many frames as simulated real time has
/// passed: the same run gives the same file, with no device and no pacing.
/// </summary>
public sealed class WavAudioSink : IAudioDevice
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly float[] _mix = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private readonly byte[] _pcm = new byte[AudioMixer.BlockFrames * AudioMixer.Channels * 2];
    private AudioMixer? _mixer;
    private SimulatedClock _clock;
    private long _dataBytes;
    private bool _disposed;

    public WavAudioSink(string path, int sampleRate = 48000)
        : this(File.Create(path), sampleRate, ownsStream: true)
    {
    }

    public WavAudioSink(Stream stream, int sampleRate = 48000, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _ownsStream = ownsStream;
        SampleRate = sampleRate;
        WriteHeader();
    }

    public int SampleRate { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / (AudioMixer.Channels * 2);

    /// <summary>Why the file stopped taking sound (a full disk, a lost device); null while it writes. Nothing more is written after it.</summary>
    public IOException? Failure { get; private set; }

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double realtimeSeconds)
    {
        int frames = _clock.FramesDue(realtimeSeconds, SampleRate);
        if (_mixer is not { } mixer || _disposed || Failure is not null)
        {
            return;
        }

        try
        {
            WriteFrames(mixer, frames);
        }
        catch (IOException e)
        {
            // Once, not every frame: the owner reads Failure and ends the run.
            Failure = e;
        }
    }

    private void WriteFrames(AudioMixer mixer, int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, AudioMixer.BlockFrames);
            Span<float> mix = _mix.AsSpan(0, n * AudioMixer.Channels);
            mixer.Mix(mix);
            Span<byte> pcm = _pcm.AsSpan(0, mix.Length * 2);
            for (int i = 0; i < mix.Length; i++)
            {
                short s = (short)Math.Clamp((int)MathF.Round(mix[i] * 32767f), -32767, 32767);
                BinaryPrimitives.WriteInt16LittleEndian(pcm.Slice(i * 2, 2), s);
            }

            _stream.Write(pcm);
            _dataBytes += pcm.Length;
            frames -= n;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _mixer = null;
        try
        {
            if (Failure is null)
            {
                Finish();
            }
        }
        catch (IOException e)
        {
            Failure = e;
        }
        finally
        {
            if (_ownsStream)
            {
                DisposeStream();
            }
        }
    }

    /// <summary>Pushes what is buffered to the file now: a file that cannot take data says so here rather than frames later.</summary>
    public void Flush() => _stream.Flush();

    private void Finish()
    {
        if (_stream.CanSeek)
        {
            _stream.Position = 0;
            WriteHeader();
            _stream.Position = _stream.Length;
        }

        _stream.Flush();
    }

    private void DisposeStream()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Buffered bytes that a failed file would not take; Failure already says why.
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        int channels = AudioMixer.Channels;
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _stream.Write(h);
    }
}
