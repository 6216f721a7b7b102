namespace RailPark.Engine.Audio;

/// <summary>
/// A mono sound: a name, a sample rate and samples in the range -1 to 1. Clips are immutable and
/// shared like any other asset; a backend loads each one once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <summary>A clip holding a copy of the given float samples.</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples)
        : this(samples.ToArray(), name, sampleRate)
    {
    }

    private AudioClip(float[] samples, string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    /// <summary>Takes the array as the clip's own storage (the caller keeps no reference to it).</summary>
    internal static AudioClip Adopt(string name, int sampleRate, float[] samples) => new(samples, name, sampleRate);

    /// <summary>A clip made from signed 16-bit samples (full scale is 32767 either way, as <see cref="ToPcm16"/> writes it).</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> pcm)
    {
        var data = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            data[i] = Math.Max(-1f, pcm[i] / 32767f);
        }

        return new AudioClip(data, name, sampleRate);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>The samples as signed 16-bit values, clamped to the range; NaN becomes silence.</summary>
    public void CopyPcm16(Span<short> destination)
    {
        if (destination.Length < samples.Length)
        {
            throw new ArgumentException("the destination is shorter than the clip", nameof(destination));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            destination[i] = Quantize(samples[i]);
        }
    }

    internal static short Quantize(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        CopyPcm16(pcm);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
