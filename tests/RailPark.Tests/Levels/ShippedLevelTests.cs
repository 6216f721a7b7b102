using RailPark.Game;

namespace RailPark.Tests.Levels;

/// <summary>The shipped level set as a whole: every file passes the checker.</summary>
public class ShippedLevelTests
{
    public static TheoryData<string> ShippedFiles() => [.. LevelLoader.LevelFiles(GameContent.DefaultLevelFolder).Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_is_valid_and_solvable_within_its_budget(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LevelCheck.Run([Path.Combine(GameContent.DefaultLevelFolder, file)], output, errors);
        Assert.True(code == 0, output.ToString() + errors);
    }
}
