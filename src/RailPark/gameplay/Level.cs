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

        Log.Info(BallsInHolesLine(ballsInHoles));
    }

    // The count's line, made once for the counts a board can have: a park or a back-out writes it.
    private static readonly string[] CountLines = [.. Enumerable.Range(0, 16).Select(static n => "Balls In Holes: " + n.ToString(CultureInfo.InvariantCulture))];

    private static string BallsInHolesLine(int n) =>
        n >= 0 && n < CountLines.Length ? CountLines[n] : "Balls In Holes: " + n.ToString(CultureInfo.InvariantCulture);

    public void ReduceBallsInHole()
    {
        ballsInHoles--;
        Log.Info(BallsInHolesLine(ballsInHoles));
    }
}
