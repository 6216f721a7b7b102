using RailPark.Engine.Audio;

namespace RailPark.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    private const int Rate = ClipSynth.DefaultSampleRate;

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
        { "music loop", 12.8f },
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
        "music loop" => ClipSynth.GameSounds.Music,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Made_clips_have_their_length_are_finite_stay_within_full_scale_and_start_and_end_silent(string kind, float seconds)
    {
        var clip = Make(kind);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, seconds - (1f / Rate), seconds + (1f / Rate));
        CheckWellFormed(clip);
    }

    public static TheoryData<string> GameClipNames => new(ClipSynth.GameSounds.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(GameClipNames))]
    public void Every_game_clip_is_well_formed_and_short_enough_for_its_use(string name)
    {
        var clip = ClipSynth.GameSounds.All.Single(c => c.Name == name);
        CheckWellFormed(clip);
        var max = name == "music" ? 16f : 2f;
        Assert.InRange(clip.Length, 0.02f, max);
    }

    [Fact]
    public void The_game_set_holds_nine_distinct_clips()
    {
        var names = ClipSynth.GameSounds.All.Select(c => c.Name).ToArray();
        Assert.Equal(9, names.Distinct().Count());
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var music = ClipSynth.GameSounds.Music;
        var s = music.Samples;
        Assert.InRange(music.Length, 8f, 16f);

        // Silent at both ends, so the wrap from the last sample to the first does not click.
        var edge = Rate / 5000; // 0.2 ms
        Assert.All(s[..edge].ToArray(), v => Assert.InRange(MathF.Abs(v), 0f, 0.01f));
        Assert.All(s[^edge..].ToArray(), v => Assert.InRange(MathF.Abs(v), 0f, 0.01f));
        Assert.InRange(MathF.Abs(s[^1] - s[0]), 0f, 0.001f);

        // And it is music, not silence: every bar carries sound.
        var bar = s.Length / 8;
        for (var b = 0; b < 8; b++)
        {
            Assert.InRange(Rms(s.Slice(b * bar, bar)), 0.05f, 1f);
        }
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 660f)]
    public void A_tone_sounds_at_its_frequency(Waveform waveform, float hz)
    {
        var clip = ClipSynth.Tone("t", hz, 1f, waveform);
        Assert.InRange(EstimateHz(clip.Samples[(Rate / 10)..^(Rate / 10)]), hz * 0.98f, hz * 1.02f);
    }

    [Fact]
    public void Arpeggios_rise_and_fall_and_the_result_jingles_go_the_right_way()
    {
        var up = ClipSynth.Arpeggio("up", 261.6f, [0, 4, 7, 12], 0.15f, 0.3f, Waveform.Sine);
        Assert.InRange(FirstNoteHz(up, 0.15f), 255f, 268f);
        Assert.InRange(LastNoteHz(up, 0.3f), 510f, 536f);

        var pass = ClipSynth.GameSounds.MissionPass;
        var fail = ClipSynth.GameSounds.MissionFail;
        Assert.True(LastNoteHz(pass, 0.4f) > 1.5f * FirstNoteHz(pass, 0.1f));
        Assert.True(LastNoteHz(fail, 0.4f) < 0.9f * FirstNoteHz(fail, 0.25f));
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
    public void The_game_set_is_the_same_every_time_it_is_made()
    {
        var fresh = GameSoundSet.Create();
        foreach (var (x, y) in fresh.All.Zip(ClipSynth.GameSounds.All))
        {
            Assert.Equal(x.Name, y.Name);
            Assert.True(x.Samples.SequenceEqual(y.Samples), x.Name);
        }
    }

    [Fact]
    public void Bad_lengths_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone("t", 440f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Noise("t", float.NaN, 1));
        Assert.Throws<ArgumentException>(() => ClipSynth.Arpeggio("t", 440f, [], 0.1f, 0.1f));
    }

    private static void CheckWellFormed(AudioClip clip)
    {
        var s = clip.Samples;
        Assert.True(s.Length > 0);
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v), $"{clip.Name} has a sample that is not a number");
        }

        Assert.InRange(clip.Peak, 0.1f, 1f);
        Assert.Equal(0f, s[0]);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / s.Length);
    }

    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }

    private static float EstimateHz(ReadOnlySpan<float> s) => ZeroCrossings(s) / 2f / ((float)s.Length / Rate);

    // The steady middle of the first note, and of the last note's first part.
    private static float FirstNoteHz(AudioClip clip, float noteSeconds) =>
        EstimateHz(clip.Samples[(int)(noteSeconds * 0.2f * Rate)..(int)(noteSeconds * 0.8f * Rate)]);

    private static float LastNoteHz(AudioClip clip, float lastSeconds)
    {
        var start = clip.SampleCount - (int)(lastSeconds * Rate);
        return EstimateHz(clip.Samples[(start + (int)(0.05f * Rate))..(start + (int)(lastSeconds * 0.6f * Rate))]);
    }
}
