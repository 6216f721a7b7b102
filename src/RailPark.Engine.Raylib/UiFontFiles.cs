using System.Diagnostics;

namespace RailPark.Engine.Raylib;

/// <summary>The TrueType files the UI draws its text with: regular and bold; either may be missing.</summary>
public sealed record UiFontFiles(string? Regular, string? Bold)
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
    ];

    /// <summary>
    /// Finds a sans-serif family on this machine: first through fontconfig (<c>fc-match</c>), then among the
    /// usual install paths. A bold face that cannot be found falls back to the regular one.
    /// </summary>
    public static UiFontFiles Locate()
    {
        var regular = Usable(FcMatch("DejaVu Sans")) ?? FirstExisting(RegularCandidates);
        var bold = Usable(FcMatch("DejaVu Sans:bold")) ?? FirstExisting(BoldCandidates) ?? regular;
        return new UiFontFiles(regular, bold);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>A file raylib can load as a font: a TrueType or OpenType file that exists.</summary>
    private static string? Usable(string? path) =>
        path is not null && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            ? path
            : null;

    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
