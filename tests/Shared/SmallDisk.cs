using System.Diagnostics;

namespace RailPark.Tests.Shared;

/// <summary>
/// A small tmpfs of its own, mounted for one test: a disk that really fills up. Mounting needs root (CI
/// runs as root); where it cannot mount, <see cref="CannotMount"/> says why and the test skips itself.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small tmpfs is mounted on Linux only";
        }

        try
        {
            using var disk = new SmallDisk(16);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    });

    private readonly string filler;

    public SmallDisk(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("railpark-disk-").FullName;
        filler = System.IO.Path.Combine(Path, ".filler");
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"a {kilobytes} KB tmpfs cannot be mounted (mount: {err.Trim()}; it needs root, as CI has)");
        }
    }

    /// <summary>Why no small disk can be mounted here; null when one can.</summary>
    public static string? CannotMount => Probe.Value;

    public string Path { get; }

    /// <summary>Fills the disk to its last byte with a file of its own.</summary>
    public void Fill()
    {
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        try
        {
            while (true)
            {
                stream.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // Full to the byte.
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover empty folder in the temp folder is harmless.
        }
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; where none can be mounted it is reported as skipped, with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.CannotMount is { } why)
        {
            Skip = "No small disk: " + why + ".";
        }
    }
}
