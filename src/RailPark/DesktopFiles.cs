namespace RailPark;

/// <summary>The game's files for the desktop: its icon, the file the window's placement is kept in.</summary>
public static class DesktopFiles
{
    /// <summary>The name of the window placement file in the data folder.</summary>
    public const string PlacementFileName = "window.json";

    /// <summary>Where the window's position, size and full-screen state are kept.</summary>
    public static string PlacementFile(string dataFolder) => Path.Combine(dataFolder, PlacementFileName);

    /// <summary>The 256x256 icon (packaging/RailPark.png), carried inside the program.</summary>
    public static byte[] IconPng() => Resource("RailPark.png");

    internal static byte[] Resource(string name)
    {
        using var stream = typeof(DesktopFiles).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The program carries no resource '{name}'.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
