/*
 * Checks how audio sources start, stop, overlap and scale their sounds by reading the events a
 * headless recorder keeps. SoundScene builds a small world, with a looping music source and an
 * effects source under one manager object, loads it at once and lets tests drive it frame by frame
 * through its host. Tests act on the sources, step the host, then compare the recorded events or
 * ask which voices sound at the current unscaled time. The music's play is already on record when
 * a test begins, so tests that count events allow for that entry, filter it out or clear the
 * record first.
 */
using RailPark.Engine.Audio;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Audio;

/// <summary>A sound manager's two sources: music that loops and starts by itself, effects that only play one-shots.</summary>
internal sealed class SoundScene : IDisposable
{
    // Short clips with lengths that are easy to step through at 60 frames a second.
    public static readonly AudioClip Music = ClipSynth.Tone("music", 220f, 2f);
    /// <summary>
    /// At 60 frames a second the blip lasts 30 frames and the long clip 180, so a test can stand
    /// past the end of one and still inside the other.
    /// </summary>
    public static readonly AudioClip Blip = ClipSynth.Tone("blip", 880f, 0.5f);
    public static readonly AudioClip Long = ClipSynth.Tone("long", 440f, 3f);

    /// <summary>
    /// The scene is loaded before the host is created, so the music's play event is on record
    /// before the first frame runs. Load also fills the two source properties, which is why they
    /// can be declared with null!.
    /// </summary>
    public SoundScene()
    {
        Context = new EngineContext();
        Context.Scenes.Register(new SceneDefinition("Sound", scene =>
        {
            var manager = scene.CreateRoot("Sound_Manager");
            // PlayOnAwake is not set here, so the music relies on it being on by default. Clip,
            // loop flag and volume are set after AddComponent returns, yet the first recorded play
            // must carry them, so the source must not start until the builder is done with it.
            var bg = new GameObject("bg", manager.Transform).AddComponent<AudioSource>();
            bg.Clip = Music;
            bg.Loop = true;
            bg.Volume = 0.6f;
            var fx = new GameObject("fx", manager.Transform).AddComponent<AudioSource>();
            fx.PlayOnAwake = false;
        }));
        Load();
        Host = new HeadlessHost(Context);
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public AudioSource MusicSource { get; private set; } = null!;

    public AudioSource Effects { get; private set; } = null!;

    public NullAudioBackend Recorder => Context.Audio.Recorder!;

    /// <summary>
    /// The clock for questions to the recorder. Whether a voice has run out depends on the time
    /// passed in, so it takes stepping the host to bring a clip to its end.
    /// </summary>
    public double Now => Context.Time.UnscaledTime;

    /// <summary>
    /// A second call acts as a reload and points both properties at the new sources, so a test that
    /// needs an old source must keep its own reference first. The names looked up here must match
    /// those in the constructor's builder.
    /// </summary>
    public void Load()
    {
        var scene = Context.Scenes.LoadSceneNow(0);
        MusicSource = scene.Find("bg")!.GetComponent<AudioSource>()!;
        Effects = scene.Find("fx")!.GetComponent<AudioSource>()!;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class AudioSourceTests
{
    [Fact]
    public void A_looping_source_that_plays_on_awake_starts_with_the_scene_and_keeps_playing()
    {
        using var s = new SoundScene();
        var play = Assert.Single(s.Recorder.Events);
        Assert.Equal((AudioEventKind.Play, "music", 0.6f, true), (play.Kind, play.Clip, play.Volume, play.Loop));
        Assert.Same(s.MusicSource, play.Source);

        // Six seconds make three passes of the two-second clip, so a source that ignored Loop
        // would have fallen silent by now.
        s.Host.RunFor(SoundScene.Music.Length * 3);
        Assert.True(s.MusicSource.IsPlaying);
        Assert.False(s.Effects.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_are_scaled_by_the_source_volume_and_end_with_their_clip()
    {
        using var s = new SoundScene();
        s.Effects.Volume = 0.5f;
        s.Effects.PlayOneShot(SoundScene.Blip);
        // Six frames are 0.1 s, so the long clip starts while the blip still has 0.4 s to go.
        s.Host.Step(6);
        s.Effects.PlayOneShot(SoundScene.Long, 0.5f);

        var plays = s.Recorder.Plays.Where(e => e.Source == s.Effects).ToArray();
        Assert.Equal(["blip", "long"], plays.Select(e => e.Clip));
        // The source volume multiplies the scale given with the call: 0.5 alone for the blip, 0.5
        // × 0.5 = 0.25 for the long clip.
        Assert.Equal([0.5f, 0.25f], plays.Select(e => e.Volume));
        Assert.All(plays, e => Assert.False(e.Loop));
        Assert.Equal(3, s.Recorder.CountPlaying(s.Now)); // the music, the blip and the long one

        // This lands 0.6 s after the blip began, past its 0.5 s, but just 0.5 s into the long
        // clip. The later run takes the long clip to 3.5 s, past its 3 s.
        s.Host.RunFor(SoundScene.Blip.Length);
        Assert.False(s.Recorder.IsPlaying(plays[0].Voice, s.Now));
        Assert.True(s.Effects.IsPlaying);
        s.Host.RunFor(SoundScene.Long.Length);
        Assert.False(s.Effects.IsPlaying);
    }

    /// <summary>
    /// The test compares these strings and sends anything it does not recognise to its else
    /// branches, so a new row needs a branch of its own there or it repeats the inactive object or
    /// PlayOneShot case.
    /// </summary>
    public static TheoryData<string, string> SilencedSources => new()
    {
        { "source disabled", nameof(AudioSource.Play) },
        { "source disabled", nameof(AudioSource.PlayOneShot) },
        { "object inactive", nameof(AudioSource.Play) },
        { "object inactive", nameof(AudioSource.PlayOneShot) },
    };

    [Theory]
    [MemberData(nameof(SilencedSources))]
    public void A_switched_off_source_plays_nothing(string how, string call)
    {
        using var s = new SoundScene();
        s.Effects.Clip = SoundScene.Blip;
        if (how == "source disabled")
        {
            s.Effects.Enabled = false;
        }
        else
        {
            s.Effects.GameObject.SetActive(false);
        }

        // Drops the music's play from the load and whatever switching off recorded, so that an
        // empty record afterwards speaks for the call alone.
        s.Recorder.ClearEvents();
        if (call == nameof(AudioSource.Play))
        {
            s.Effects.Play();
        }
        else
        {
            s.Effects.PlayOneShot(SoundScene.Blip);
        }

        Assert.Empty(s.Recorder.Events);
        Assert.False(s.Effects.IsPlaying);
    }

    [Fact]
    public void Switching_the_music_off_stops_it_and_switching_it_on_plays_it_as_configured()
    {
        using var s = new SoundScene();
        s.Host.Step(30);
        s.MusicSource.Enabled = false;
        var stop = s.Recorder.Events[^1];
        Assert.Equal((AudioEventKind.Stop, "music", true), (stop.Kind, stop.Clip, stop.Loop));
        Assert.False(s.MusicSource.IsPlaying);

        // Asking a disabled source to play changes nothing.
        s.MusicSource.Play();
        // Half a second of frames gives a play request that was merely put off the chance to show
        // up.
        s.Host.Step(30);
        Assert.False(s.MusicSource.IsPlaying);

        s.Recorder.ClearEvents();
        s.MusicSource.Enabled = true;
        var play = Assert.Single(s.Recorder.Events);
        Assert.Equal((AudioEventKind.Play, "music", 0.6f, true), (play.Kind, play.Clip, play.Volume, play.Loop));
        Assert.True(s.MusicSource.IsPlaying);

        // The same when the whole object goes inactive and comes back.
        s.MusicSource.GameObject.SetActive(false);
        Assert.False(s.MusicSource.IsPlaying);
        s.MusicSource.GameObject.SetActive(true);
        Assert.True(s.MusicSource.IsPlaying);
    }

    [Fact]
    public void Enabling_a_source_that_does_not_play_on_awake_starts_nothing()
    {
        using var s = new SoundScene();
        s.Effects.Clip = SoundScene.Blip;
        s.Effects.Enabled = false;
        // Cleared after the disabling, so the record covers just the step that enables the source.
        // The clip was set beforehand because a source without one could stay silent for that
        // reason instead.
        s.Recorder.ClearEvents();
        s.Effects.Enabled = true;
        Assert.Empty(s.Recorder.Events);

        // The touch sound: switch the effect source on and play the clip once, even after the player switched s.Effects off.
        s.Effects.Enabled = false;
        s.Effects.Enabled = true;
        s.Effects.PlayOneShot(SoundScene.Blip);
        Assert.True(s.Effects.IsPlaying);
    }

    [Fact]
    public void Stop_silences_a_one_shot_in_progress_and_the_next_one_shot_plays_in_full()
    {
        using var s = new SoundScene();
        s.Effects.PlayOneShot(SoundScene.Long);
        s.Host.Step(10);
        s.Effects.Stop();

        var stop = s.Recorder.Events[^1];
        Assert.Equal((AudioEventKind.Stop, "long"), (stop.Kind, stop.Clip));
        Assert.Same(s.Effects, stop.Source);
        Assert.False(s.Effects.IsPlaying);
        Assert.True(s.MusicSource.IsPlaying); // stopping one source leaves the other alone

        s.Effects.PlayOneShot(SoundScene.Blip);
        Assert.Equal("blip", s.Recorder.Events[^1].Clip);
        // Checked on both sides of the blip's end: 0.4 s in it must still sound, and at 0.6 s it
        // must be over. An end time left from the stopped three-second clip would fail the second
        // check.
        s.Host.RunFor(SoundScene.Blip.Length - 0.1f);
        Assert.True(s.Effects.IsPlaying);
        s.Host.RunFor(0.2f);
        Assert.False(s.Effects.IsPlaying);

        // Stopping a source with nothing playing still shows that the stop was asked for.
        s.Effects.Stop();
        // An idle stop is recorded with an empty clip name and voice 0. Tests that look for real
        // stops filter on the clip name for this reason.
        var idle = s.Recorder.Events[^1];
        Assert.Equal((AudioEventKind.Stop, "", 0), (idle.Kind, idle.Clip, idle.Voice));
        Assert.Same(s.Effects, idle.Source);
    }

    [Fact]
    public void Play_restarts_the_source_clip_without_cutting_its_one_shots()
    {
        using var s = new SoundScene();
        s.Effects.Clip = SoundScene.Long;
        s.Effects.PlayOneShot(SoundScene.Blip);
        s.Effects.Play();
        // Kept to show which voice the second Play ends: the first long clip, not the blip that
        // shares the source.
        var first = s.Recorder.Events[^1].Voice;
        s.Effects.Play();

        var stops = s.Recorder.Events.Where(e => e.Kind == AudioEventKind.Stop).ToArray();
        Assert.Equal(first, Assert.Single(stops).Voice);
        // Plays counts voices that have since been stopped, so both long clips and the blip make
        // three.
        Assert.Equal(3, s.Recorder.Plays.Count(e => e.Source == s.Effects));
        Assert.Equal(3, s.Recorder.CountPlaying(s.Now)); // music, blip, the second long
    }

    [Fact]
    public void A_volume_change_reaches_the_playing_clip_and_is_kept_between_zero_and_one()
    {
        using var s = new SoundScene();
        // The first event is the music's play from the load, so this is the voice the source is
        // sounding on.
        var voice = s.Recorder.Events[0].Voice;
        s.MusicSource.Volume = 0.25f;
        Assert.Equal(0.25f, s.Recorder.VolumeOf(voice));
        // Out-of-range values are accepted without an exception and brought into range: 3 becomes
        // 1 and NaN becomes 0.
        s.MusicSource.Volume = 3f;
        Assert.Equal(1f, s.MusicSource.Volume);
        s.MusicSource.Volume = float.NaN;
        Assert.Equal(0f, s.MusicSource.Volume);

        s.Effects.PlayOneShot(SoundScene.Blip, 7f);
        Assert.Equal(1f, s.Recorder.Events[^1].Volume);
    }

    [Fact]
    public void A_scene_reload_stops_the_old_sources_and_the_new_scene_music_starts()
    {
        using var s = new SoundScene();
        var old = s.MusicSource;
        s.Host.Step(5);
        s.Recorder.ClearEvents();
        s.Load();

        // Order matters in this list: the old source must fall silent before the new one starts,
        // or two copies of the music would overlap. The filter drops idle stops, such as one from
        // the effects source.
        Assert.Equal(
            [(AudioEventKind.Stop, "music", old), (AudioEventKind.Play, "music", s.MusicSource)],
            s.Recorder.Events.Where(e => e.Clip != "").Select(e => (e.Kind, e.Clip, e.Source)));
        Assert.NotSame(old, s.MusicSource);
        Assert.False(old.IsPlaying);
        Assert.True(s.MusicSource.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_plays_on_its_own_voice()
    {
        using var s = new SoundScene();
        // The copy takes over the settings and starts by itself, which makes the second play on
        // record. Event 0 stays the original's, so its voice can be checked after the copy's
        // volume changes.
        var copy = GameObject.Instantiate(s.MusicSource.GameObject).GetComponent<AudioSource>()!;
        Assert.Equal(2, s.Recorder.Plays.Count());
        copy.Volume = 0.1f;
        Assert.Equal(0.6f, s.Recorder.VolumeOf(s.Recorder.Events[0].Voice)); // the original's voice is untouched

        copy.Stop();
        Assert.True(s.MusicSource.IsPlaying);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void Closing_the_context_stops_everything_still_playing()
    {
        using var s = new SoundScene();
        s.Effects.PlayOneShot(SoundScene.Long);
        // The using declaration disposes the host again at the end of the test, so disposing it
        // twice has to be harmless.
        s.Host.Dispose();
        // Sorted by name, so the test does not fix the order in which voices are stopped at
        // closing.
        Assert.Equal(["long", "music"], s.Recorder.Events.Where(e => e.Kind == AudioEventKind.Stop && e.Clip != "").Select(e => e.Clip).Order());
    }
}
