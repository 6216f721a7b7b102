/*
 * Checks the three settings switches (music, sound, vibration) against the stored numbers, the
 * pictures on the panel, the audio sources and the log. Each setting is stored as a counter that a
 * switch raises by one: odd means on, even means off, and a store without values starts at 1. The
 * tests either call the panel's Switch methods directly or press the screen through the host, then
 * read the result back through Stored, ShowsOn and the audio recorder. Tests that need earlier
 * settings seed the store through the harness's prefs callback, before the first scene exists.
 */
using RailPark.Engine.Audio;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Shell;

public class SettingsPanelTests
{
    /// <summary>
    /// Works while the panel is closed as well: the tests call its Switch methods without opening
    /// it.
    /// </summary>
    private static Settings_Panel Panel(GameHarness game) => game.Hud.Panel_Settings!.GetComponent<Settings_Panel>()!;

    /// <summary>
    /// Looked up again at each use, so after a scene load it gives the current instance and not one
    /// from the scene before.
    /// </summary>
    private static Sound_Manager Sound => Sound_Manager.instance!;

    private static NullAudioBackend Recorder(GameHarness game) => game.Context.Audio.Recorder!;

    private static (int Music, int Sound, int Vibration) Stored(GameHarness game) =>
        (game.Prefs.GetInt("Music"), game.Prefs.GetInt("Sound"), game.Prefs.GetInt("Vibration"));

    /// <summary>Whether switch n shows its on pictures (and only those); the off background is always drawn.</summary>
    private static bool ShowsOn(Settings_Panel panel, int n)
    {
        // Asserts as well as reads: the on background and on handle must agree, and the off handle
        // must be their opposite, so a half-switched picture fails here instead of returning a
        // misleading answer.
        var p = panel.ToggleImages[n];
        Assert.True(p.ImageBackOff!.Enabled);
        Assert.Equal(p.ImageBackOn!.Enabled, p.ImageHandleOn!.Enabled);
        Assert.NotEqual(p.ImageHandleOn.Enabled, p.ImageHandleOff!.Enabled);
        return p.ImageHandleOn.Enabled;
    }

    [Fact]
    public void First_run_stores_all_three_on_and_the_music_plays()
    {
        using var game = new GameHarness();
        game.Step();
        var panel = Panel(game);

        // 1 is the first odd value, so a first run counts as on for all three.
        Assert.Equal((1, 1, 1), Stored(game));
        Assert.True(panel.isMusicOn && panel.isSoundOn && panel.isVibrationOn);
        Assert.True(ShowsOn(panel, 0) && ShowsOn(panel, 1) && ShowsOn(panel, 2));
        Assert.True(Sound.bgSoundSource!.Enabled && Sound.effectSource!.Enabled);
        Assert.True(Sound.bgSoundSource.IsPlaying);
        Assert.False(game.Hud.Panel_Settings!.ActiveSelf);
    }

    [Fact]
    public void Music_switched_twice_logs_the_value_before_each_change_and_follows_the_parity()
    {
        using var game = new GameHarness();
        game.Step();
        var panel = Panel(game);

        panel.SwitchMusic();
        // The counter goes up and is not reset: 1 to 2 is off, and the second switch takes it to
        // 3, which is on again.
        Assert.Equal(2, game.Prefs.GetInt("Music"));
        Assert.False(panel.isMusicOn);
        Assert.False(ShowsOn(panel, 0));
        Assert.False(Sound.bgSoundSource!.Enabled);
        Assert.False(Sound.bgSoundSource.IsPlaying);

        panel.SwitchMusic();
        Assert.Equal(3, game.Prefs.GetInt("Music"));
        Assert.True(panel.isMusicOn && ShowsOn(panel, 0));
        Assert.True(Sound.bgSoundSource.Enabled && Sound.bgSoundSource.IsPlaying);

        // The lines carry the old values 1 and 2, although 2 and 3 are what was stored. The
        // vibration switch differs: it logs the new value.
        Assert.Equal(["Music Switched 1", "Music Switched 2"], game.Lines.Where(l => l.Contains("Switched", StringComparison.Ordinal)));
        Assert.Equal((3, 1, 1), Stored(game));
    }

    [Fact]
    public void Vibration_logs_the_value_after_the_change_and_leaves_the_sources_alone()
    {
        using var game = new GameHarness();
        game.Step();
        var panel = Panel(game);

        panel.SwitchVibration();

        Assert.Equal((1, 1, 2), Stored(game));
        Assert.Contains("Vibration Switched 2", game.Lines);
        Assert.False(panel.isVibrationOn || ShowsOn(panel, 2));
        Assert.True(Sound.bgSoundSource!.Enabled && Sound.effectSource!.Enabled);
    }

    [Fact]
    public void A_stored_music_off_survives_a_restart_and_silences_the_music_once_the_panel_is_created()
    {
        using var game = new GameHarness(prefs: p =>
        {
            // 2 and 4 are even, so music and vibration start off; 5 is odd, so sound starts on.
            // Values above 1 also show that parity decides, not a comparison with 1.
            p.SetInt("Music", 2);
            p.SetInt("Sound", 5);
            p.SetInt("Vibration", 4);
        });

        // Even before the panel's creation the music is off: it never started.
        var music = game.Context.Scenes.ActiveScene!.Find("Sound Manager")!.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.False(music.Enabled || music.IsPlaying);
        game.Step();
        var panel = Panel(game);

        // Loading must not bring the counters back to 1 or 2: they come through exactly as stored.
        Assert.Equal((2, 5, 4), Stored(game));
        Assert.False(panel.isMusicOn);
        Assert.True(panel.isSoundOn);
        Assert.False(panel.isVibrationOn);
        Assert.False(Sound.bgSoundSource!.Enabled || Sound.bgSoundSource.IsPlaying);
        Assert.True(Sound.effectSource!.Enabled);
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(n => ShowsOn(panel, n)));
    }

    [Fact]
    public void The_sound_switch_asks_for_its_click_before_the_effect_source_changes()
    {
        using var game = new GameHarness();
        game.Step();
        var panel = Panel(game);
        var recorder = Recorder(game);
        var toggle = Sound.ToggleAudio!.Name;

        // Turning sound off: the click is asked for while the source still plays, then the source stops.
        recorder.ClearEvents();
        panel.SwitchSound();
        // Copied into a list of this source's events alone, in the order they were recorded, so
        // that positions can be compared. The record was cleared just before, which keeps start-up
        // sounds out.
        var events = recorder.Events.Where(e => e.Source == Sound.effectSource).ToList();
        var click = events.FindIndex(e => e.Kind == AudioEventKind.Play && e.Clip == toggle);
        Assert.True(click >= 0, "the click was not played");
        // Some event other than a play must follow the click on the same source. If the source
        // were switched off first, the click would be missing or come last.
        Assert.Contains(events.Skip(click + 1), e => e.Kind != AudioEventKind.Play);
        Assert.False(Sound.effectSource!.Enabled);
        Assert.Contains("Sound Switched 1", game.Lines);

        // Turning it on again: the click is asked for while the source is still off, so nothing sounds.
        recorder.ClearEvents();
        panel.SwitchSound();
        Assert.DoesNotContain(recorder.Plays, e => e.Clip == toggle);
        Assert.True(Sound.effectSource.Enabled);
        Assert.Equal(3, game.Prefs.GetInt("Sound"));
    }

    [Fact]
    public void The_settings_button_opens_the_panel_and_a_press_on_a_switch_flips_it()
    {
        using var game = new GameHarness();
        game.Step();
        var panel = Panel(game);

        game.Host.Press(game.Hud.Button_Settings!.GetComponent<RectTransform>()!.CanvasCenter);
        game.Step(2);
        Assert.True(game.Hud.Panel_Settings!.ActiveSelf);

        // The switch is reached as the parent of its off background. Pressing its centre tests the
        // whole way from touch to setting, which a direct call to SwitchMusic would skip.
        var musicSwitch = panel.ToggleImages[0].ImageBackOff!.GameObject.Parent!;
        game.Host.Press(RectTransform.Of(musicSwitch).CanvasCenter);
        game.Step(2);
        Assert.Equal(2, game.Prefs.GetInt("Music"));
        Assert.False(Sound.bgSoundSource!.Enabled);

        var close = game.Hud.Panel_Settings.Find("Card/Close Button")!;
        game.Host.Press(RectTransform.Of(close).CanvasCenter);
        game.Step(2);
        Assert.False(game.Hud.Panel_Settings.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 1, false, true)]  // music off
    [InlineData(4, 2, false, false)] // both off
    [InlineData(3, 6, true, false)]  // sound off
    [InlineData(0, 0, true, true)]   // never stored: the first run turns both on
    public void At_every_scene_load_a_source_stored_off_never_starts_not_even_for_a_frame(int musicState, int soundState, bool musicOn, bool soundOn)
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("Music", musicState);
            p.SetInt("Sound", soundState);
        });
        game.Step(3);
        // With the load made by the harness this gives three scene loads, so looping music that is
        // on must have been started exactly 3 times, and music that is off 0 times.
        game.Manager.LoadScene();
        game.RunFor(3f);
        game.Manager.LoadScene();
        game.RunFor(3f);

        var plays = Recorder(game).Plays.ToList();
        var musicClip = Sound.bgSoundSource!.Clip!.Name;
        Assert.Equal(musicOn ? 3 : 0, plays.Count(e => e.Clip == musicClip && e.Loop));
        Assert.Equal(musicOn, Sound.bgSoundSource.IsPlaying);

        // An effect asked for goes through only when sound is on.
        Sound.PlayButtonClickSound();
        // Searches the record of the whole run, so in the rows with sound off the click must not
        // have played at any time.
        Assert.Equal(soundOn, Recorder(game).Plays.Any(e => e.Clip == Sound.ButtonPressed!.Name));
    }
}
