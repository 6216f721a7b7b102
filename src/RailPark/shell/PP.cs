using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>
/// The values that outlive a run, each a typed property over the preferences store under a fixed key.
/// Keeps no copy: every read goes to the store, every write is stored at once. The counters (the
/// level reached, cash, stars) run from 0 to <see cref="CounterMax"/>: a write outside is stored as the
/// nearest end, a read of a bad stored value gives the nearest end, and <see cref="Add"/> saturates.
/// </summary>
public static class PP
{
    /// <summary>The largest value a counter holds; a counter at it stays there.</summary>
    public const int CounterMax = int.MaxValue;

    private static readonly string _currentLevel = "CurrentLevel";
    private static readonly string _currentPlayerLeaderBoardPosition = "CurrentPlayerLeaderboardPosition";
    private static readonly string _currentStars = "CurrentStars";
    private static readonly string _PlayerCash = "PlayerCash";
    private static readonly string _PlayerCurrentBallSkin = "PlayerCurrentBallSkin";
    private static readonly string _PlayerCurrentMusicState = "Music";
    private static readonly string _PlayerCurrentSoundState = "Sound";
    private static readonly string _PlayerCurrentVibrationState = "Vibration";
    private static readonly string _PlayerUserName = "User_Name";
    private static readonly string _PlayerTablesSkin = "CurrentTableSkin";

    public static int CurrentLevelNumber
    {
        get => Counter(PlayerPrefs.GetInt(_currentLevel));
        set => PlayerPrefs.SetInt(_currentLevel, Counter(value));
    }

    public static int PlayerLeaderBoardPosition
    {
        get => PlayerPrefs.GetInt(_currentPlayerLeaderBoardPosition, 51);
        set => PlayerPrefs.SetInt(_currentPlayerLeaderBoardPosition, value);
    }

    public static int CurrentTableSkin
    {
        get => PlayerPrefs.GetInt(_PlayerTablesSkin);
        set => PlayerPrefs.SetInt(_PlayerTablesSkin, value);
    }

    public static int PlayerCash
    {
        get => Counter(PlayerPrefs.GetInt(_PlayerCash));
        set => PlayerPrefs.SetInt(_PlayerCash, Counter(value));
    }

    public static int PlayerCurrentBallSkin
    {
        get => PlayerPrefs.GetInt(_PlayerCurrentBallSkin);
        set => PlayerPrefs.SetInt(_PlayerCurrentBallSkin, value);
    }

    public static int PlayerMusicState
    {
        get => PlayerPrefs.GetInt(_PlayerCurrentMusicState);
        set => PlayerPrefs.SetInt(_PlayerCurrentMusicState, value);
    }

    public static int PlayerSoundState
    {
        get => PlayerPrefs.GetInt(_PlayerCurrentSoundState);
        set => PlayerPrefs.SetInt(_PlayerCurrentSoundState, value);
    }

    public static int PlayerVibrationState
    {
        get => PlayerPrefs.GetInt(_PlayerCurrentVibrationState);
        set => PlayerPrefs.SetInt(_PlayerCurrentVibrationState, value);
    }

    public static string PlayerUserName
    {
        get => PlayerPrefs.GetString(_PlayerUserName);
        set => PlayerPrefs.SetString(_PlayerUserName, value);
    }

    public static int PlayerCurrentStars
    {
        get => Counter(PlayerPrefs.GetInt(_currentStars));
        set => PlayerPrefs.SetInt(_currentStars, Counter(value));
    }

    /// <summary>A counter plus an amount (either sign), kept within 0 to <see cref="CounterMax"/> instead of wrapping.</summary>
    public static int Add(int counter, int amount) => Counter((long)counter + amount);

    /// <summary>
    /// Checks the stored counters once, as a run starts: a value below 0 is reported with its key and
    /// value and stored as 0, so the file is mended by the store's next write.
    /// </summary>
    public static void MendStored(PrefsStore prefs, DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        foreach (var key in (ReadOnlySpan<string>)[_currentLevel, _PlayerCash, _currentStars])
        {
            if (prefs.Ints.TryGetValue(key, out var stored) && stored != Counter(stored))
            {
                var mended = Counter(stored);
                log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Stored {key} {stored} is out of range (0 to {CounterMax}); {mended} is used."));
                prefs.SetInt(key, mended);
            }
        }
    }

    private static int Counter(long value) => (int)Math.Clamp(value, 0L, CounterMax);
}
