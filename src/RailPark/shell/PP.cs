using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>
/// The values that outlive a run, each a typed property over the preferences store under a fixed key.
/// Keeps no copy: every read goes to the store, every write is stored at once.
/// </summary>
public static class PP
{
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
        get => PlayerPrefs.GetInt(_currentLevel);
        set => PlayerPrefs.SetInt(_currentLevel, value);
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
        get => PlayerPrefs.GetInt(_PlayerCash);
        set => PlayerPrefs.SetInt(_PlayerCash, value);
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
        get => PlayerPrefs.GetInt(_currentStars);
        set => PlayerPrefs.SetInt(_currentStars, value);
    }
}
