using RailPark.Engine.Raylib;
using RailPark.Tests.Shared;
using Xunit.Sdk;

namespace RailPark.Engine.Tests.Window;

/// <summary>Why a window test cannot run here, or null when a display (and the named programs) are available.</summary>
internal static class Display
{
    public static string? SkipReason(string[] tools)
    {
        if (!WindowHost.DisplayAvailable)
        {
            return "No display (DISPLAY is not set): window tests run under a desktop session or xvfb-run, as .ci/run does.";
        }

        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var tool in tools)
        {
            if (!path.Any(dir => File.Exists(Path.Combine(dir, tool))))
            {
                return $"{tool} is not installed (apt-get install {tool}; .ci/run installs it).";
            }
        }

        return null;
    }
}

/// <summary>A fact that needs a display (and the named programs); without them it is reported as skipped, with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("RailPark.Tests.Shared.SkipReasonFactDiscoverer", "RailPark.Engine.Tests")]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools) => Skip = Display.SkipReason(tools)!;
}

/// <summary>
/// A fact whose window needs a screen of at least the given size (and the named programs): it runs on the
/// current screen when that is big enough, else on a private virtual display (<see cref="TestDisplay"/>);
/// when neither can be had it is reported as skipped, with the reason.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("RailPark.Tests.Shared.SkipReasonFactDiscoverer", "RailPark.Engine.Tests")]
public sealed class TallDisplayFactAttribute : FactAttribute
{
    public TallDisplayFactAttribute(int width, int height, params string[] tools) =>
        Skip = (Display.SkipReason(tools) ?? TestDisplay.SkipReason(width, height))!;
}

/// <summary>The window tests run one at a time: their windows open at the same place on the display.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayLockFixture>
{
    public const string Name = "Window";
}

/// <summary>A theory that needs a display; without one it is reported as skipped, with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("RailPark.Tests.Shared.SkipReasonTheoryDiscoverer", "RailPark.Engine.Tests")]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = Display.SkipReason([])!;
}
