using System.Globalization;
using RailPark.Engine.Logging;

namespace RailPark.Game;

/// <summary>A board: its sets and the count of trains standing in their holes. Passes when all are in at once.</summary>
public sealed class Level : Behaviour
{
    public List<Set> Set { get; set; } = [];

    public int ballsInHoles { get; set; }

    protected override void Awake() => Set = GetComponentsInChildren<Set>(includeInactive: true);

    public void IncreaseBallInHoles()
    {
        ballsInHoles++;
        if (ballsInHoles >= Set.Count)
        {
            ReferenceManager.instance?.GlobalEventSystem?.MissionPassed();
        }

        Log.Info("Balls In Holes: " + ballsInHoles.ToString(CultureInfo.InvariantCulture));
    }

    public void ReduceBallsInHole()
    {
        ballsInHoles--;
        Log.Info("Balls In Holes: " + ballsInHoles.ToString(CultureInfo.InvariantCulture));
    }
}
