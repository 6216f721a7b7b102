using RailPark.Game;

namespace RailPark.Tests.Props;

/// <summary>Small boards for the board's mechanics: read from a file's text, solved by the checker, and played headless.</summary>
internal static class MechanicBoard
{
    public static LevelData Level(string sets, string props, int tries = 9) =>
        LevelLoader.Parse($$"""
            { "format": 1, "name": "Mechanic", "tries": {{tries}}, "camera": { "orthoSize": 8 },
              "sets": [ {{sets}} ], "props": [ {{props}} ] }
            """, "mechanic.json");

    /// <summary>The checker's shortest order of touches ("1 0"), or "none" when no win remains.</summary>
    public static string Shortest(LevelData level) => LevelSolver.Solve(level) is { } s ? string.Join(' ', s.Touches) : "none";

    /// <summary>Plays the touches on the real board, each after the last train came to rest; the passes counted, the device log's lines added to <paramref name="lines"/>.</summary>
    public static int Passes(LevelData level, IEnumerable<int> touches, List<string>? lines = null)
    {
        using var game = new GameHarness(content: new GameContent([level]));
        var passes = 0;
        game.Hub.OnMissionPass += () => passes++;
        game.Step();
        game.Play(touches);
        lines?.AddRange(game.Lines);
        return passes;
    }

    /// <summary>A set running straight up the table at <paramref name="x"/>, its hole at y = <paramref name="hole"/>.</summary>
    public static string Up(string color, float x, float hole = 4f) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $$"""{ "color": "{{color}}", "track": [[{{x}}, -6], [{{x}}, -4], [{{x}}, {{hole}}]] }""");
}
