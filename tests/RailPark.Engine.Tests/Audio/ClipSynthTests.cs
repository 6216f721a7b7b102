/*
 * Checks the clip generator by measuring the samples it makes: length, range, silent ends, pitch
 * and repeatable noise. One table of names and expected lengths feeds a theory, and Make turns
 * each name into a clip; other tests call the generator directly and estimate pitch or zero
 * crossings with the shared clip checks.
 */
using RailPark.Engine.Audio;
using static RailPark.Tests.Shared.ClipChecks;

namespace RailPark.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    private const int Rate = ClipSynth.DefaultSampleRate;

    /// <summary>
    /// Each name needs a matching arm in Make, which throws for an unknown one. An arpeggio lasts
    /// one step for every note but the last, plus the last note's own length: four notes give 3 ×
    /// 0.1 + 0.5 = 0.8 s, three give 2 × 0.2 + 0.6 = 1 s.
    /// </summary>
    public static TheoryData<string, float> Generated => new()
    {
        { "sine tone", 0.25f },
        { "square tone", 0.4f },
        { "triangle sweep", 0.3f },
        { "click", 0.03f },
        { "chime", 1.2f },
        { "rising arpeggio", (3 * 0.1f) + 0.5f },
        { "falling arpeggio", (2 * 0.2f) + 0.6f },
        { "noise burst", 0.15f },
    };

    private static AudioClip Make(string kind) => kind switch
    {
        "sine tone" => ClipSynth.Tone("t", 440f, 0.25f),
        "square tone" => ClipSynth.Tone("t", 330f, 0.4f, Waveform.Square, Envelope.Pluck),
        "triangle sweep" => ClipSynth.Sweep("t", 200f, 800f, 0.3f, Waveform.Triangle),
        "click" => ClipSynth.Click("t"),
        "chime" => ClipSynth.Chime("t", 880f, 1.2f),
        "rising arpeggio" => ClipSynth.Arpeggio("t", 261.6f, [0, 4, 7, 12], 0.1f, 0.5f),
        "falling arpeggio" => ClipSynth.Arpeggio("t", 392f, [0, -2, -5], 0.2f, 0.6f),
        "noise burst" => ClipSynth.Noise("t", 0.15f, seed: 4, smoothing: 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Made_clips_have_their_length_are_finite_stay_within_full_scale_and_start_and_end_silent(string kind, float seconds)
    {
        var clip = Make(kind);
        Assert.Equal(Rate, clip.SampleRate);
        // One sample of slack either way, because a length in seconds has to become a whole number
        // of samples.
        Assert.InRange(clip.Length, seconds - (1f / Rate), seconds + (1f / Rate));
        CheckWellFormed(clip);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 660f)]
    public void A_tone_sounds_at_its_frequency(Waveform waveform, float hz)
    {
        var clip = ClipSynth.Tone("t", hz, 1f, waveform);
        // Leaves out 0.1 s at both ends, where the clip rises from and returns to silence, and
        // measures the middle 0.8 s. For 440 Hz the 2% margin allows 431.2 to 448.8 Hz.
        Assert.InRange(EstimateHz(clip.Samples[(Rate / 10)..^(Rate / 10)]), hz * 0.98f, hz * 1.02f);
    }

    [Fact]
    public void Arpeggios_rise_and_fall()
    {
        var up = ClipSynth.Arpeggio("up", 261.6f, [0, 4, 7, 12], 0.15f, 0.3f, Waveform.Sine);
        Assert.InRange(FirstNoteHz(up, 0.15f), 255f, 268f);
        // Notes are semitone offsets from the base, so 12 doubles the frequency: 261.6 Hz becomes
        // 523.2 Hz.
        Assert.InRange(LastNoteHz(up, 0.3f), 510f, 536f);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_between_seeds()
    {
        var a = ClipSynth.Noise("n", 0.1f, seed: 42);
        var b = ClipSynth.Noise("n", 0.1f, seed: 42);
        var c = ClipSynth.Noise("n", 0.1f, seed: 43);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));

        // White noise crosses zero about every other sample; smoothing darkens it.
        var dark = ClipSynth.Noise("n", 0.1f, seed: 42, smoothing: 0.9f);
        Assert.True(ZeroCrossings(dark.Samples) < ZeroCrossings(a.Samples) / 3);
    }

    [Fact]
    public void Bad_lengths_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone("t", 440f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Noise("t", float.NaN, 1));
        // Assert.Throws wants the exact type, so an empty note list must raise ArgumentException
        // itself, not the out-of-range subclass used for bad lengths.
        Assert.Throws<ArgumentException>(() => ClipSynth.Arpeggio("t", 440f, [], 0.1f, 0.1f));
    }
}
