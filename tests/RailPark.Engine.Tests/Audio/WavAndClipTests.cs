/*
 * Checks that clips survive the trip to WAV bytes and back, that conversion to 16-bit samples
 * clamps bad values, and that unsuitable files are refused.
 */
using System.Buffers.Binary;
using RailPark.Engine.Audio;

namespace RailPark.Engine.Tests.Audio;

public sealed class WavAndClipTests
{
    [Fact]
    public void A_clip_written_as_wav_reads_back_sample_for_sample()
    {
        var clip = ClipSynth.Mix("hitObstacle", 0.8f, (ClipSynth.Sweep("body", 140f, 55f, 0.28f), 1f), (ClipSynth.Noise("noise", 0.08f, seed: 3, smoothing: 0.85f), 0.35f));
        var file = WavFormat.Encode(clip);

        // A 44-byte header and two bytes a sample. The size field at offset 4 leaves out the first
        // 8 bytes, and the sample rate sits at offset 24.
        Assert.Equal(44 + (2 * clip.SampleCount), file.Length);
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(clip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));

        var back = WavFormat.Decode("back", file);
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.ToPcm16(), back.ToPcm16());
    }

    [Fact]
    public void Pcm_conversion_clamps_out_of_range_samples_and_silences_nan()
    {
        var clip = new AudioClip("c", 8000, [0f, 0.5f, -0.5f, 1f, -1f, 2f, -7f, float.NaN]);
        // The scale is 32767 on both sides, so 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767. That is why short.MinValue below comes back as -32767.
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767, -32767, 0], clip.ToPcm16());

        var round = AudioClip.FromPcm16("r", 8000, [short.MinValue, 0, short.MaxValue]);
        Assert.Equal([-1f, 0f, 1f], round.Samples.ToArray());
        Assert.Equal([-32767, 0, 32767], round.ToPcm16());
        Assert.Equal(3f / 8000f, round.Length);
    }

    [Theory]
    [InlineData("not a file")]
    [InlineData("RIFF\0\0\0\0WAVEdata\u0010\0\0\0")]
    public void Files_that_are_not_mono_16_bit_wav_are_refused(string text)
    {
        // Latin1 turns each character into one byte, so the escapes in the second case become the
        // exact bytes of a header that has no format chunk.
        var bytes = System.Text.Encoding.Latin1.GetBytes(text);
        Assert.Throws<InvalidDataException>(() => WavFormat.Decode("x", bytes));
    }
}
