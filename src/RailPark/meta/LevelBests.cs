using System.Globalization;
using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>The best pass of one level: the touches it took, the fewest the board allows, and the medals (1 to 3) it earned.</summary>
public readonly record struct LevelBest(int Touches, int Fewest, int Medals);

/// <summary>
/// The best pass kept per level, and how far the player has come. Medals measure a pass against the
/// fewest touches the board allows; they are not the star count of the leaderboard. Each value is a key
/// of its own in the preferences store ("BestTouches_N", "BestFewest_N", "BestMedals_N" for level N,
/// counted from 0, and "FurthestLevel"), so a file written before them loads as it was.
/// </summary>
public static class LevelBests
{
    public const int MaxMedals = 3;

    private const string TouchesKey = "BestTouches_";
    private const string FewestKey = "BestFewest_";
    private const string MedalsKey = "BestMedals_";
    private const string FurthestKey = "FurthestLevel";

    /// <summary>
    /// Medals for a pass: 3 at the fewest touches (or fewer), 2 within a few more (half the fewest again,
    /// at least 2 more), 1 for any other pass.
    /// </summary>
    public static int MedalsFor(int touches, int fewest)
    {
        if (touches <= fewest)
        {
            return 3;
        }

        return touches - fewest <= Slack(fewest) ? 2 : 1;
    }

    /// <summary>Touches over the fewest that still earn 2 medals.</summary>
    public static int Slack(int fewest) => Math.Max(2, (fewest + 1) / 2);

    /// <summary>The kept best of a level; null before its first pass or when what is stored makes no sense.</summary>
    public static LevelBest? Of(int level)
    {
        var medals = PlayerPrefs.GetInt(Key(MedalsKey, level));
        var touches = PlayerPrefs.GetInt(Key(TouchesKey, level));
        var fewest = PlayerPrefs.GetInt(Key(FewestKey, level));
        return medals is >= 1 and <= MaxMedals && touches > 0 && fewest > 0 ? new LevelBest(touches, fewest, medals) : null;
    }

    /// <summary>Medals kept for a level, 0 before its first pass.</summary>
    public static int MedalsOf(int level) => Of(level)?.Medals ?? 0;

    /// <summary>
    /// Sets a pass against the kept best and keeps the better one (more medals; at equal medals, fewer
    /// touches). The level counts as reached. Returns the best now kept.
    /// </summary>
    public static LevelBest Record(int level, int touches, int fewest)
    {
        touches = Math.Max(1, touches);
        fewest = Math.Max(1, fewest);
        var pass = new LevelBest(touches, fewest, MedalsFor(touches, fewest));
        var kept = Of(level);
        if (kept is { } old && (old.Medals > pass.Medals || (old.Medals == pass.Medals && old.Touches <= pass.Touches)))
        {
            // The fewest is the board's of today, so an older best shows against it.
            pass = old with { Fewest = fewest };
            PlayerPrefs.SetInt(Key(FewestKey, level), fewest);
        }
        else
        {
            PlayerPrefs.SetInt(Key(TouchesKey, level), pass.Touches);
            PlayerPrefs.SetInt(Key(FewestKey, level), pass.Fewest);
            PlayerPrefs.SetInt(Key(MedalsKey, level), pass.Medals);
        }

        Reach(level);
        return pass;
    }

    /// <summary>
    /// The furthest level the player has reached (counted from 0): the stored mark, the stored level being
    /// played, or the furthest level with a best, whichever is highest, so a file from before the mark
    /// gives the right answer too.
    /// </summary>
    public static int Furthest(int levels)
    {
        var furthest = Math.Max(PlayerPrefs.GetInt(FurthestKey), PP.CurrentLevelNumber);
        for (var i = levels - 1; i > furthest; i--)
        {
            if (Of(i) is not null)
            {
                furthest = i;
                break;
            }
        }

        return Math.Clamp(furthest, 0, Math.Max(0, levels - 1));
    }

    /// <summary>Marks a level as reached.</summary>
    public static void Reach(int level)
    {
        if (level > PlayerPrefs.GetInt(FurthestKey))
        {
            PlayerPrefs.SetInt(FurthestKey, level);
        }
    }

    /// <summary>Medals as a short picture-free text, filled first: "●●○".</summary>
    public static string MedalText(int medals) =>
        new string('\u25CF', Math.Clamp(medals, 0, MaxMedals)) + new string('\u25CB', MaxMedals - Math.Clamp(medals, 0, MaxMedals));

    private static string Key(string prefix, int level) => prefix + level.ToString(CultureInfo.InvariantCulture);
}
