/*
 * Loads a whole WAV stream into memory and walks its chunks, returning at the first data chunk
 * with the rate, channel count and interleaved samples. The path overload opens the file and
 * leaves the parsing to the stream overload. The format chunk has to come before the data, because
 * rate and channels are picked up on the way; chunks with other ids are skipped.
 */
using System.Buffers.Binary;

namespace Skidline.Engine.Audio;

/// <summary>Reads back a 16-bit PCM WAV (what <see cref="WavAudioSink"/> writes) as interleaved floats.</summary>
public static class WavFile
{
    public static (int SampleRate, int Channels, float[] Samples) Read(string path)
    {
        using FileStream f = File.OpenRead(path);
        return Read(f);
    }

    public static (int SampleRate, int Channels, float[] Samples) Read(Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        ReadOnlySpan<byte> b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file.");
        }

        int rate = 0;
        int channels = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            // A chunk claiming more bytes than remain is cut to the rest: with 100 bytes and pos
            // at 36, at most 56 are taken.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]), (uint)(b.Length - pos - 8));
            ReadOnlySpan<byte> body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadUInt16LittleEndian(body[14..]) != 16)
                {
                    throw new InvalidDataException("Only 16-bit PCM WAV files are read.");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("The WAV data comes before its format.");
                }

                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Undoes the sink's scale, so 32767 reads as 1; -32768, which the sink never
                    // writes, lands just below -1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32767f;
                }

                return (rate, channels, samples);
            }

            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("The WAV file has no data.");
    }
}
