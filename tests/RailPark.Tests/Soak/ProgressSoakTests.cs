using System.Numerics;
using RailPark.Diagnostics;
using RailPark.Game;

namespace RailPark.Tests.Soak;

/// <summary>
/// The soak goes through the game as a player who knows each level's shortest solution: from a fresh
/// data folder it passes level after level in order, with failed attempts mixed in; and what a level's
/// board builds is let go once later levels have been built, so memory does not grow with progress.
/// </summary>
[Collection(SoakCollection.Name)]
public class ProgressSoakTests
{
    [Fact]
    public void From_a_fresh_folder_the_soak_passes_level_after_level_and_fails_now_and_then()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-soak-progress-");
        try
        {
            using var soak = SoakRun.Open(folder.FullName, seed: 3)!;
            for (var i = 0; i < 60; i++)
            {
                soak.PlayAttempt();
            }

            Assert.Equal(0, soak.Stuck);
            Assert.True(soak.Fails > 0, $"no failed attempt in {soak.Attempts}");
            // Four in five attempts play the solution: most of them pass a new level.
            Assert.True(soak.LevelsPassed >= 30, $"{soak.LevelsPassed} levels passed in {soak.Attempts} attempts ({soak.Passes} passes, {soak.Fails} fails)");
            Assert.Equal(soak.LevelsPassed, PP.CurrentLevelNumber);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_track_meshes_are_let_go_once_enough_other_levels_were_built()
    {
        var look = new BoardLook();
        Vector3[][] tracks = [[new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 4f)]];
        var first = look.Track(0, tracks).Rails[0];
        var ribbon = look.Ribbon(0, 0, tracks[0], 0.5f);
        Assert.Same(first, look.Track(0, tracks).Rails[0]);
        Assert.Same(ribbon, look.Ribbon(0, 0, tracks[0], 0.5f));

        for (var level = 1; level <= BoardLook.KeptLevels; level++)
        {
            look.Track(level, tracks);
            look.Ribbon(level, 0, tracks[0], 0.5f);
        }

        var latest = look.Track(BoardLook.KeptLevels, tracks).Rails[0];
        Assert.NotSame(first, look.Track(0, tracks).Rails[0]);
        Assert.NotSame(ribbon, look.Ribbon(0, 0, tracks[0], 0.5f));
        Assert.Same(latest, look.Track(BoardLook.KeptLevels, tracks).Rails[0]);
    }
}
