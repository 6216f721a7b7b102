/*
 * Checks the synthesised clips of the shared GameSounds set: their form, lengths, number, loop
 * ends and the direction of the two jingles. The shape and pitch measurements come from
 * ClipChecks. The last test makes a second set and compares it with the shared one.
 */
using RailPark.Engine.Audio;
using RailPark.Game;
using static RailPark.Tests.Shared.ClipChecks;

namespace RailPark.Tests.Content;

/// <summary>The game's own clips: well formed, short where they should be, a seamless tune, jingles that go the right way.</summary>
public sealed class GameSoundTests
{
    private const int Rate = ClipSynth.DefaultSampleRate;

    [Fact]
    public void The_music_loop_has_its_length_and_is_well_formed()
    {
        var clip = GameSounds.Shared.Music;
        Assert.Equal(Rate, clip.SampleRate);
        // A clip holds whole samples, so its length may miss 12.8 seconds by up to one sample.
        Assert.InRange(clip.Length, 12.8f - (1f / Rate), 12.8f + (1f / Rate));
        CheckWellFormed(clip);
    }

    public static TheoryData<string> GameClipNames => new(GameSounds.Shared.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(GameClipNames))]
    public void Every_game_clip_is_well_formed_and_short_enough_for_its_use(string name)
    {
        // Single throws if two clips share this name, so a duplicate fails here as well as in the
        // count of distinct names.
        var clip = GameSounds.Shared.All.Single(c => c.Name == name);
        CheckWellFormed(clip);
        var max = name == "music" ? 16f : 2f;
        Assert.InRange(clip.Length, 0.02f, max);
    }

    [Fact]
    public void The_game_set_holds_nine_distinct_clips()
    {
        var names = GameSounds.Shared.All.Select(c => c.Name).ToArray();
        Assert.Equal(9, names.Distinct().Count());
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var music = GameSounds.Shared.Music;
        var s = music.Samples;
        Assert.InRange(music.Length, 8f, 16f);

        // Silent at both ends, so the wrap from the last sample to the first does not click.
        var edge = Rate / 5000; // 0.2 ms
        Assert.All(s[..edge].ToArray(), v => Assert.InRange(MathF.Abs(v), 0f, 0.01f));
        Assert.All(s[^edge..].ToArray(), v => Assert.InRange(MathF.Abs(v), 0f, 0.01f));
        Assert.InRange(MathF.Abs(s[^1] - s[0]), 0f, 0.001f);

        // And it is music, not silence: every bar carries sound.
        var bar = s.Length / 8;
        // Eight bars of a 12.8 second loop are 1.6 seconds each. The division rounds down, so up
        // to seven samples at the end fall outside the last bar.
        for (var b = 0; b < 8; b++)
        {
            Assert.InRange(Rms(s.Slice(b * bar, bar)), 0.05f, 1f);
        }
    }

    [Fact]
    public void The_pass_jingle_rises_and_the_fail_jingle_falls()
    {
        var pass = GameSounds.Shared.MissionPass;
        var fail = GameSounds.Shared.MissionFail;
        // The margins ask for a clear change of pitch: from a first note of 400 Hz, the pass must
        // end above 600 Hz and the fail below 360 Hz.
        Assert.True(LastNoteHz(pass, 0.4f) > 1.5f * FirstNoteHz(pass, 0.1f));
        Assert.True(LastNoteHz(fail, 0.4f) < 0.9f * FirstNoteHz(fail, 0.25f));
    }

    [Fact]
    public void The_game_set_is_the_same_every_time_it_is_made()
    {
        var fresh = GameSoundSet.Create();
        foreach (var (x, y) in fresh.All.Zip(GameSounds.Shared.All))
        {
            Assert.Equal(x.Name, y.Name);
            // Samples must match exactly, so the synthesis can't draw on anything that changes
            // between runs.
            Assert.True(x.Samples.SequenceEqual(y.Samples), x.Name);
        }
    }
}
