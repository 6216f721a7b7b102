using RailPark.Engine;
using RailPark.Engine.Hosting;

namespace RailPark.Game;

/// <summary>Runs the game with no window for a number of frames, optionally driven by a script.</summary>
public static class PlayRunner
{
    public static void RunHeadless(EngineContext context, int frames, Script? script)
    {
        using var host = new HeadlessHost(context) { TouchResolver = TrainOfSet };
        if (script is not null)
        {
            host.UseScript(script);
        }

        context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(context));
        host.Step(frames);
    }

    /// <summary>
    /// Makes a day's board and chooses it for the run's first scene; false, with the reason on the
    /// device log, when the generator finds none.
    /// </summary>
    public static bool ChooseDaily(EngineContext context, DateOnly date)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.MakeCurrent();
        if (DailyBoard.Make(date) is not { } daily)
        {
            context.Log.Error("No daily board could be made for " + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + ".");
            return false;
        }

        LevelChoice.Daily = daily;
        return true;
    }

    /// <summary>The object a script's "touch N" presses: the middle of set N's train in the active level.</summary>
    public static GameObject? TrainOfSet(int set)
    {
        var manager = ReferenceManager.instance?.Level_Manager;
        if (manager is null || manager.activeLevel >= manager.Levels.Count)
        {
            return null;
        }

        var level = manager.Levels[manager.activeLevel];
        return set >= 0 && set < level.Set.Count ? level.Set[set].ball?.GameObject.Find("Car 1") : null;
    }
}
