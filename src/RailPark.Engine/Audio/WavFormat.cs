/*
 * Converts clips to in-memory WAV bytes and back, keeping no state between calls. Encoding sizes
 * an array from the sample count, then fills it with a fixed header followed by the quantized
 * samples. Decoding doesn't assume that fixed layout: it walks the chunks in order, takes the
 * sample rate from the format chunk and builds the clip from the first data chunk after it. Input
 * it can't use ends in an exception, not a null or partial clip.
 */
using System.Buffers.Binary;

namespace RailPark.Engine.Audio;

/// <summary>Mono 16-bit PCM WAV files: what a backend hands to a decoder that wants a file in memory.</summary>
public static class WavFormat
{
    /// <summary>
    /// The RIFF header (12), the format chunk (8 + 16) and the data chunk's own header (8); Write's
    /// fixed offsets depend on this sum.
    /// </summary>
    public const int HeaderSize = 44;

    /// <summary>Bytes of the file for this clip.</summary>
    public static int SizeOf(AudioClip clip) => HeaderSize + (clip.SampleCount * 2);

    /// <summary>Writes the whole file for the clip into the destination (at least <see cref="SizeOf"/> bytes).</summary>
    public static void Write(AudioClip clip, Span<byte> destination)
    {
        var dataBytes = clip.SampleCount * 2;
        // Checked before anything is written, so a destination that is too short is left
        // untouched.
        if (destination.Length < HeaderSize + dataBytes)
        {
            throw new ArgumentException("the destination is too small for the clip", nameof(destination));
        }

        "RIFF"u8.CopyTo(destination);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, so 236
        // is stored for a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], 1); // one channel
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.SampleRate);
        // Bytes per second: one channel of two bytes, so a rate of 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataBytes);

        var samples = clip.Samples;
        var body = destination[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], AudioClip.Quantize(samples[i]));
        }
    }

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Write(clip, bytes);
        return bytes;
    }

    /// <summary>Reads a mono 16-bit PCM file back into a clip.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file");
        }

        int? sampleRate = null;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]);
            // The format's sizes are unsigned, so one of 2 GiB or more reads as negative here and
            // is refused.
            if (size < 0 || pos + 8 + size > file.Length)
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }

            var chunk = file.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                var format = BinaryPrimitives.ReadInt16LittleEndian(chunk);
                var channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                var bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
                if (format != 1 || channels != 1 || bits != 16)
                {
                    throw new InvalidDataException("only mono 16-bit PCM is read");
                }

                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (sampleRate is not { } rate)
                {
                    throw new InvalidDataException("the data comes before the format");
                }

                // An odd last byte is dropped: 5 bytes give 2 samples.
                var pcm = new short[size / 2];
                for (var i = 0; i < pcm.Length; i++)
                {
                    pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                }

                return AudioClip.FromPcm16(name, rate, pcm);
            }

            // Chunks start on even offsets, so an odd size is followed by a pad byte: from 12, a
            // size of 5 moves on to 26. Without it, the next id would be read one byte early.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("the file has no sound data");
    }
}
