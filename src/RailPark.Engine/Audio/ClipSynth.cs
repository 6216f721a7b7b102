namespace RailPark.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
}

/// <summary>
/// Loudness over a note: a linear rise over <see cref="Attack"/> seconds from silence, an exponential
/// fall with time constant <see cref="Decay"/> seconds (infinity holds the level) and a linear fade to
/// silence over the last <see cref="Release"/> seconds. Every note therefore starts and ends at zero,
/// which keeps clips free of clicks at their edges and lets a phrase loop cleanly.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Release)
{
    /// <summary>A plucked note: quick rise, quick fall.</summary>
    public static Envelope Pluck { get; } = new(0.004f, 0.12f, 0.01f);

    /// <summary>A held note with soft edges.</summary>
    public static Envelope Held { get; } = new(0.01f, float.PositiveInfinity, 0.03f);

    /// <summary>A strike: almost no rise, a fall set by the caller.</summary>
    public static Envelope Strike(float decay) => new(0.0015f, decay, 0.01f);

    /// <summary>Gain of sample <paramref name="i"/> of a note of <paramref name="count"/> samples.</summary>
    internal float Gain(int i, int count, int sampleRate)
    {
        var attackSamples = Attack * sampleRate;
        var a = attackSamples >= 1f ? MathF.Min(1f, i / attackSamples) : (i == 0 ? 0f : 1f);
        var d = float.IsPositiveInfinity(Decay) || Decay <= 0f ? 1f : MathF.Exp(-i / (Decay * sampleRate));
        var releaseSamples = MathF.Max(1f, Release * sampleRate);
        var r = Math.Clamp((count - 1 - i) / releaseSamples, 0f, 1f);
        return a * d * r;
    }
}

/// <summary>
/// Clips made in code: tones, sweeps, clicks, chimes, arpeggios and seeded noise bursts, and the buffer
/// steps they are made of (notes with a glide, noise, scaling to a peak) for longer pieces. Everything is
/// deterministic: the same arguments give the same samples.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 is A4 at 440 Hz).</summary>
    public static float NoteHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A single tone.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, Waveform waveform = Waveform.Sine, Envelope? envelope = null, float peak = 0.8f) =>
        Sweep(name, hz, hz, seconds, waveform, envelope, peak);

    /// <summary>A tone whose pitch glides (exponentially) from one frequency to another.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform waveform = Waveform.Sine, Envelope? envelope = null, float peak = 0.8f)
    {
        var buffer = NewBuffer(seconds);
        AddGlide(buffer, 0, buffer.Length, fromHz, toHz, waveform, envelope ?? Envelope.Held, 1f);
        return Finish(name, buffer, peak);
    }

    /// <summary>A short tick: a fast-dying tone with a little seeded noise on its front edge.</summary>
    public static AudioClip Click(string name, float hz = 2000f, float seconds = 0.03f, int seed = 7, float peak = 0.7f)
    {
        var buffer = NewBuffer(seconds);
        AddGlide(buffer, 0, buffer.Length, hz, hz * 0.8f, Waveform.Sine, Envelope.Strike(seconds / 5f), 1f);
        var burst = Math.Min(buffer.Length, Samples(0.006f));
        AddNoise(buffer, 0, burst, seed, 0.3f, Envelope.Strike(0.002f), 0.5f);
        return Finish(name, buffer, peak);
    }

    /// <summary>A bell-like chime: inharmonic partials over the fundamental, the higher ones dying sooner.</summary>
    public static AudioClip Chime(string name, float hz, float seconds, float decay = 0.5f, float peak = 0.7f)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> levels = [1f, 0.5f, 0.25f, 0.12f];
        var buffer = NewBuffer(seconds);
        for (var k = 0; k < ratios.Length; k++)
        {
            var f = hz * ratios[k];
            if (f >= DefaultSampleRate / 2f)
            {
                continue;
            }

            AddGlide(buffer, 0, buffer.Length, f, f, Waveform.Sine, Envelope.Strike(decay / (1f + k)), levels[k]);
        }

        return Finish(name, buffer, peak);
    }

    /// <summary>
    /// Notes one after another, each <paramref name="noteSeconds"/> apart, given as semitone steps from
    /// the root; the last note rings for <paramref name="lastNoteSeconds"/>. Increasing steps rise,
    /// decreasing steps fall.
    /// </summary>
    public static AudioClip Arpeggio(string name, float rootHz, ReadOnlySpan<int> semitones, float noteSeconds, float lastNoteSeconds,
        Waveform waveform = Waveform.Triangle, Envelope? envelope = null, float peak = 0.8f)
    {
        if (semitones.IsEmpty)
        {
            throw new ArgumentException("an arpeggio needs at least one note", nameof(semitones));
        }

        var env = envelope ?? Envelope.Pluck;
        var total = (noteSeconds * (semitones.Length - 1)) + lastNoteSeconds;
        var buffer = NewBuffer(total);
        var step = Samples(noteSeconds);
        for (var n = 0; n < semitones.Length; n++)
        {
            var start = n * step;
            var length = n == semitones.Length - 1 ? buffer.Length - start : Math.Min(Samples(noteSeconds * 1.5f), buffer.Length - start);
            var f = rootHz * MathF.Pow(2f, semitones[n] / 12f);
            AddGlide(buffer, start, length, f, f, waveform, env, 1f);
        }

        return Finish(name, buffer, peak);
    }

    /// <summary>
    /// A burst of seeded white noise, optionally darkened: <paramref name="smoothing"/> 0 keeps it white,
    /// values towards 1 low-pass it more.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, int seed, float smoothing = 0f, Envelope? envelope = null, float peak = 0.7f)
    {
        var buffer = NewBuffer(seconds);
        AddNoise(buffer, 0, buffer.Length, seed, smoothing, envelope ?? Envelope.Strike(seconds / 4f), 1f);
        return Finish(name, buffer, peak);
    }

    /// <summary>Layers clips of the same sample rate, each at its gain, and scales the sum to the peak.</summary>
    public static AudioClip Mix(string name, float peak, params ReadOnlySpan<(AudioClip Clip, float Gain)> parts)
    {
        var length = 0;
        foreach (var (clip, _) in parts)
        {
            if (clip.SampleRate != DefaultSampleRate)
            {
                throw new ArgumentException($"clip {clip.Name} is at {clip.SampleRate} Hz, not {DefaultSampleRate} Hz", nameof(parts));
            }

            length = Math.Max(length, clip.SampleCount);
        }

        var buffer = new float[Math.Max(1, length)];
        foreach (var (clip, gain) in parts)
        {
            var s = clip.Samples;
            for (var i = 0; i < s.Length; i++)
            {
                buffer[i] += gain * s[i];
            }
        }

        return Finish(name, buffer, peak);
    }

    // --- Building blocks ---------------------------------------------------------------------------

    /// <summary>The number of samples in <paramref name="seconds"/> at the default rate (at least one).</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * DefaultSampleRate));

    private static float[] NewBuffer(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clip needs a positive length");
        }

        return new float[Samples(seconds)];
    }

    /// <summary>Adds a note with a pitch glide into the buffer, clipped to its end.</summary>
    public static void AddGlide(float[] buffer, int start, int count, float fromHz, float toHz, Waveform waveform, Envelope env, float gain)
    {
        count = Math.Min(count, buffer.Length - start);
        if (count <= 0)
        {
            return;
        }

        var sr = (float)DefaultSampleRate;
        var ratio = fromHz > 0f && toHz > 0f ? toHz / fromHz : 1f;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var hz = ratio == 1f ? fromHz : fromHz * MathF.Pow(ratio, (float)i / count);
            var dt = hz / sr;
            buffer[start + i] += gain * env.Gain(i, count, DefaultSampleRate) * Oscillator(waveform, (float)phase, dt);
            phase += dt;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
        }
    }

    private static float Oscillator(Waveform waveform, float phase, float dt) => waveform switch
    {
        Waveform.Square => (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5f) % 1f, dt),
        Waveform.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    // Softens the jumps of a square wave so it does not alias into a harsh buzz.
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    public static void AddNoise(float[] buffer, int start, int count, int seed, float smoothing, Envelope env, float gain)
    {
        count = Math.Min(count, buffer.Length - start);
        var state = (uint)seed * 2654435761u;
        if (state == 0)
        {
            state = 0x9E3779B9u;
        }

        var keep = Math.Clamp(smoothing, 0f, 0.99f);
        var y = 0f;
        for (var i = 0; i < count; i++)
        {
            // xorshift32: small, fast and the same on every machine.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue * 2f) - 1f;
            y = (keep * y) + ((1f - keep) * white);
            buffer[start + i] += gain * env.Gain(i, count, DefaultSampleRate) * y;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> and wraps it as a clip.</summary>
    public static AudioClip Finish(string name, float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var target = Math.Clamp(peak, 0f, 1f);
        if (max > 0f)
        {
            var k = target / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }

        return AudioClip.Adopt(name, DefaultSampleRate, buffer);
    }
}
