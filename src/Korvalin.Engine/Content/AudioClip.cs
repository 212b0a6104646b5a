/*
 * Holds decoded sound samples and builds them from WAVE bytes. DecodeWav checks the header, then
 * walks the chunks: the format chunk supplies channels and rate, the first data chunk ends the
 * walk and yields the clip, and others are skipped.
 */
using System.Buffers.Binary;

namespace Korvalin.Engine.Content;

/// <summary>A sound: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>
    /// Keeps the given array without copying, so later changes to it show in the clip. Nothing is
    /// validated here; DecodeWav checks its values beforehand.
    /// </summary>
    public AudioClip(short[] samples, int sampleRate, int channels)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => SampleRate <= 0 || Channels <= 0 ? 0 : Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Reads a RIFF/WAVE file of 16-bit PCM; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static AudioClip DecodeWav(byte[] data, string name = "")
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            // The sum is done in long because a size near the int maximum would overflow and slip
            // past the check.
            if (size < 0 || pos + 8 + (long)size > span.Length) throw new InvalidDataException("Truncated WAVE chunk.");
            var body = span.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("Short format chunk.");
                var format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 1000 or > 192000)
                    throw new InvalidDataException("Only 16-bit PCM mono or stereo is supported.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means no format chunk has been read, since a valid one sets 1 or
                // 2.
                if (channels == 0) throw new InvalidDataException("Data before format chunk.");
                // Two bytes make a sample; an odd last byte is dropped.
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(i * 2, 2));
                return new AudioClip(samples, rate, channels) { Name = name };
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }
}
