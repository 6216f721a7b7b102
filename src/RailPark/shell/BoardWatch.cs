namespace RailPark.Game;

/// <summary>Reads the board being played as the player sees it: whether every train stands still, and which are parked.</summary>
public static class BoardWatch
{
    /// <summary>The level being played; null outside the GamePlay scene.</summary>
    public static Level? Played
    {
        get
        {
            var manager = ReferenceManager.instance?.Level_Manager;
            return manager is not null && manager.activeLevel >= 0 && manager.activeLevel < manager.Levels.Count ? manager.Levels[manager.activeLevel] : null;
        }
    }

    /// <summary>No train of the level is under way.</summary>
    public static bool AllStill(Level level)
    {
        foreach (var set in level.Set)
        {
            if (set.ball is { IsMoving: true })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The parked trains as bits: bit i set while set i's train stands in its hole.</summary>
    public static int Parked(Level level)
    {
        var parked = 0;
        for (var i = 0; i < level.Set.Count && i < 31; i++)
        {
            if (level.Set[i].ball is { InHole: true })
            {
                parked |= 1 << i;
            }
        }

        return parked;
    }

    /// <summary>Play goes on: the board listens to touches and the level is neither passed nor failed.</summary>
    public static bool InPlay(Level level) =>
        ReferenceManager.instance?.Input_Manager is { IsActiveAndEnabled: true } && level.ballsInHoles < level.Set.Count;
}
