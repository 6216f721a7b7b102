using System.Globalization;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

/// <summary>
/// A window that loads scene after scene, each with meshes, materials and a sprite of its own (as boards
/// are built when played), holds a bounded set of graphics resources: what a load made is let go once it
/// has gone undrawn for the eviction window, so the count levels off instead of growing with every load.
/// Memory is tidied once after each load.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowResourceTests
{
    [DisplayFact]
    public void Loading_scene_after_scene_holds_a_level_count_of_meshes_and_textures_and_tidies_after_each_load()
    {
        const int loads = 60, frames = 10;
        var said = WindowProbe.Run("reloads", loads.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture));
        var rows = said.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("load ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .ToDictionary(f => int.Parse(f[1], CultureInfo.InvariantCulture), f => (Frame: Number(f, "frame"), Meshes: Number(f, "meshes"), Patterns: Number(f, "patterns"), Sprites: Number(f, "sprites"), Static: Number(f, "static"), Tidied: Number(f, "tidied")));
        Assert.Equal(loads, rows.Count);
        var first = rows[1];
        Assert.True(first.Meshes > 0 && first.Patterns == 1 && first.Sprites == 1 && first.Static > 0, said);

        // Past the eviction window the counts stand still at loads seen at the same point of the sweep.
        var window = (SceneRenderer.EvictAfterFrames / frames) + 2;
        var settled = rows[36];
        var last = rows[loads];
        Assert.Equal(settled, last with { Frame = settled.Frame, Tidied = settled.Tidied });
        Assert.InRange(last.Meshes, first.Meshes, first.Meshes * window);
        Assert.InRange(last.Patterns, 1, window);
        Assert.InRange(last.Sprites, 1, window);
        Assert.Equal(first.Static, last.Static);
        Assert.All(rows, r => Assert.Equal(r.Key, r.Value.Tidied));
    }

    private static int Number(string[] fields, string name) =>
        int.Parse(fields[Array.IndexOf(fields, name) + 1], CultureInfo.InvariantCulture);
}
