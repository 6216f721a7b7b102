using System.Globalization;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>
/// The settings screen: music, sound and vibration switches, each stored as a toggle counter (one more
/// per switch, odd = on) and drawn as a two-state picture. Music and sound also switch the sound
/// manager's two sources; vibration is stored and drawn only. The stored switches reach the sources
/// when the panel is created and on every switch, so the panel is created after the sound manager has
/// registered itself.
/// </summary>
public sealed class Settings_Panel : Behaviour
{
    /// <summary>
    /// The pictures of one switch. The off background stays as built; the on background is drawn over it,
    /// and one of the two handles is shown.
    /// </summary>
    public record struct Pics(Image? ImageBackOn, Image? ImageBackOff, Image? ImageHandleOn, Image? ImageHandleOff);

    /// <summary>Entry 0 the music switch, entry 1 the sound switch, entry 2 the vibration switch.</summary>
    public List<Pics> ToggleImages { get; set; } = [];

    public bool isMusicOn { get; private set; }

    public bool isSoundOn { get; private set; }

    public bool isVibrationOn { get; private set; }

    protected override void Awake()
    {
        if (PP.PlayerMusicState == 0)
        {
            PP.PlayerMusicState = 1;
            PP.PlayerSoundState = 1;
            PP.PlayerVibrationState = 1;
        }

        isMusicOn = IsOn(PP.PlayerMusicState);
        isSoundOn = IsOn(PP.PlayerSoundState);
        isVibrationOn = IsOn(PP.PlayerVibrationState);
        CheckStartingState();
    }

    public void SwitchMusic()
    {
        Log.Info("Music Switched " + Number(PP.PlayerMusicState));
        PP.PlayerMusicState += 1;
        PlayToggleSound();
        isMusicOn = IsOn(PP.PlayerMusicState);
        TurnMusicOnOff();
    }

    public void SwitchSound()
    {
        Log.Info("Sound Switched " + Number(PP.PlayerSoundState));
        PP.PlayerSoundState += 1;
        PlayToggleSound();
        isSoundOn = IsOn(PP.PlayerSoundState);
        TurnSoundOnOff();
    }

    public void SwitchVibration()
    {
        PP.PlayerVibrationState += 1;
        Log.Info("Vibration Switched " + Number(PP.PlayerVibrationState));
        PlayToggleSound();
        isVibrationOn = IsOn(PP.PlayerVibrationState);
        TurnVibrationOnOff();
    }

    private void CheckStartingState()
    {
        TurnMusicOnOff();
        TurnSoundOnOff();
        TurnVibrationOnOff();
    }

    private void TurnMusicOnOff()
    {
        Show(0, isMusicOn);
        Sound_Manager.instance?.TurnMusicOn(isMusicOn);
    }

    private void TurnSoundOnOff()
    {
        Show(1, isSoundOn);
        Sound_Manager.instance?.TurnSoundOn(isSoundOn);
    }

    private void TurnVibrationOnOff() => Show(2, isVibrationOn);

    private void Show(int Number, bool on)
    {
        if (on)
        {
            TurnOn(Number);
        }
        else
        {
            TurnOff(Number);
        }
    }

    private void TurnOn(int Number)
    {
        if (Number >= ToggleImages.Count)
        {
            return;
        }

        var pics = ToggleImages[Number];
        SetEnabled(pics.ImageBackOn, true);
        SetEnabled(pics.ImageHandleOn, true);
        SetEnabled(pics.ImageHandleOff, false);
    }

    private void TurnOff(int Number)
    {
        if (Number >= ToggleImages.Count)
        {
            return;
        }

        var pics = ToggleImages[Number];
        SetEnabled(pics.ImageBackOn, false);
        SetEnabled(pics.ImageHandleOn, false);
        SetEnabled(pics.ImageHandleOff, true);
    }

    private static void PlayToggleSound()
    {
        var sound = Sound_Manager.instance;
        if (sound?.ToggleAudio is { } clip)
        {
            sound.effectSource?.PlayOneShot(clip, 1f);
        }
    }

    private static void SetEnabled(Image? image, bool value)
    {
        if (image is not null)
        {
            image.Enabled = value;
        }
    }

    // Parity by the lowest bit, so a counter that ever wrapped round still reads the right way.
    private static bool IsOn(int counter) => (counter & 1) == 1;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
