using RailPark.Engine;
using RailPark.Engine.Audio;

namespace RailPark.Game;

/// <summary>
/// The scene's two audio sources, music and effects, and the game's effect clips. The rest of the game
/// reaches it through <see cref="instance"/>; a manager left from an unloaded scene counts as none, so
/// after each reload the new scene's manager takes over.
/// </summary>
public sealed class Sound_Manager : Behaviour
{
    private static readonly ContextLocal<Sound_Manager?> registered = new();

    public static Sound_Manager? instance => registered.Value is { IsAlive: true } live ? live : null;

    public AudioSource? bgSoundSource { get; set; }

    public AudioSource? effectSource { get; set; }

    public AudioClip? cueStickAudio { get; set; }

    public AudioClip? BallsCollision { get; set; }

    public AudioClip? ToggleAudio { get; set; }

    public AudioClip? MissionPass { get; set; }

    public AudioClip? MisisonFail { get; set; }

    public AudioClip? LeaderBoard { get; set; }

    public AudioClip? HitObstacle { get; set; }

    public AudioClip? ButtonPressed { get; set; }

    protected override void Start()
    {
        if (instance is null)
        {
            registered.Value = this;
        }
    }

    /// <summary>
    /// Whether a stored switch counter (see <see cref="Settings_Panel"/>) means on: odd, or 0 for a switch
    /// never stored, which the first run turns on.
    /// </summary>
    public static bool StoredOn(int counter) => counter == 0 || (counter & 1) == 1;

    /// <summary>
    /// Switches the sources as stored before they ever start, so a scene load with music stored off
    /// plays none of it (the settings panel applies the same values again when it is created).
    /// </summary>
    public void ApplyStoredSettings()
    {
        TurnMusicOn(StoredOn(PP.PlayerMusicState));
        TurnSoundOn(StoredOn(PP.PlayerSoundState));
    }

    public void PlayButtonClickSound() => effectSource?.PlayOneShot(ButtonPressed, 1f);

    public void TurnMusicOn(bool On)
    {
        if (bgSoundSource is not null)
        {
            bgSoundSource.Enabled = On;
        }
    }

    public void TurnSoundOn(bool On)
    {
        if (effectSource is not null)
        {
            effectSource.Enabled = On;
        }
    }

    public void PlayOneShot(AudioClip clip, int volume) => effectSource?.PlayOneShot(clip, volume);

    public void StopSoundSource() => effectSource?.Stop();
}
