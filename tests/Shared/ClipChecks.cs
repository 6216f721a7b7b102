/*
 * Measures audio clips directly from their samples, so that tests can check level and pitch
 * without listening. The pitch helpers cut a steady stretch out of a note and estimate its
 * frequency from how often the signal changes sign.
 */
using RailPark.Engine.Audio;

namespace RailPark.Tests.Shared;

/// <summary>Checks and measures of made clips, shared by the engine's clip tests and the game's sound tests.</summary>
internal static class ClipChecks
{
    public static void CheckWellFormed(AudioClip clip)
    {
        var s = clip.Samples;
        Assert.True(s.Length > 0);
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v), $"{clip.Name} has a sample that is not a number");
        }

        Assert.InRange(clip.Peak, 0.1f, 1f);
        // Starting at exactly zero and ending within 0.001 of it keeps a clip from clicking at its
        // edges.
        Assert.Equal(0f, s[0]);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / s.Length);
    }

    public static int ZeroCrossings(ReadOnlySpan<float> s)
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

    /// <summary>
    /// A plain tone changes sign twice per cycle, so 880 crossings in one second give 440 Hz.
    /// </summary>
    public static float EstimateHz(ReadOnlySpan<float> s) => ZeroCrossings(s) / 2f / ((float)s.Length / ClipSynth.DefaultSampleRate);

    // The steady middle of the first note, and of the last note's first part.
    public static float FirstNoteHz(AudioClip clip, float noteSeconds) =>
        EstimateHz(clip.Samples[(int)(noteSeconds * 0.2f * ClipSynth.DefaultSampleRate)..(int)(noteSeconds * 0.8f * ClipSynth.DefaultSampleRate)]);

    public static float LastNoteHz(AudioClip clip, float lastSeconds)
    {
        var start = clip.SampleCount - (int)(lastSeconds * ClipSynth.DefaultSampleRate);
        // For a last note of 0.5 seconds this reads from 0.05 to 0.3 seconds after its start.
        return EstimateHz(clip.Samples[(start + (int)(0.05f * ClipSynth.DefaultSampleRate))..(start + (int)(lastSeconds * 0.6f * ClipSynth.DefaultSampleRate))]);
    }
}
