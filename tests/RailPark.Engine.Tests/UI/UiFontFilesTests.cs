using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.UI;

public sealed class UiFontFilesTests
{
    [Fact]
    public void Located_fonts_are_loadable_files_or_absent()
    {
        var files = UiFontFiles.Locate();
        foreach (var path in new[] { files.Regular, files.Bold })
        {
            if (path is null)
            {
                continue;
            }

            Assert.True(File.Exists(path), path);
            Assert.True(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase), path);
        }

        // A machine with a regular face always gets a bold one too (the regular face stands in).
        Assert.True(files.Regular is null || files.Bold is not null);
    }
}
