/*
 * Checks the choice of the account's home folder by calling AccountHome directly. A table of HOME
 * and account values pins the order of preference and the message given when both fail, and a
 * second test compares the Linux lookup with what getent reports. Each test returns early, and so
 * passes, on a system it does not cover.
 */
using System.Diagnostics;

namespace RailPark.Tests.Cli;

/// <summary>Where the data folder goes when $HOME is of no use: the account's home, else nowhere (never the working folder).</summary>
public sealed class AccountHomeTests : IDisposable
{
    private readonly string real = Directory.CreateTempSubdirectory("railpark-home-").FullName;

    public void Dispose() => Directory.Delete(real, recursive: true);

    [Fact]
    public void Home_comes_from_HOME_when_it_exists_else_from_the_account_and_never_from_the_working_folder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var missing = Path.Combine(real, "gone");
        var other = Directory.CreateDirectory(Path.Combine(real, "account")).FullName;
        // A candidate counts only when it is a rooted path to an existing folder. "gone" and
        // "also-gone" are never created, so that pair must give null.
        var cases = new (string? Home, string? Account, string? Expected)[]
        {
            (real, other, real),
            (missing, other, other),
            ("relative/home", other, other),
            ("", other, other),
            (null, other, other),
            (missing, null, null),
            (missing, Path.Combine(real, "also-gone"), null),
            (null, null, null),
        };
        foreach (var (home, account, expected) in cases)
        {
            Assert.True(expected == AccountHome.Find(home, account), $"HOME {home ?? "(unset)"}, account home {account ?? "(none)"}: expected {expected ?? "none"}");
        }

        Assert.Contains($"HOME ('{missing}') is not an existing folder and the account has no home folder; give one with --data-dir", AccountHome.Missing(missing, null), StringComparison.Ordinal);
    }

    [Fact]
    public void The_account_home_is_the_one_the_user_database_holds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The sixth colon-separated field of a passwd entry is the home folder.
        var info = new ProcessStartInfo("sh", ["-c", "getent passwd \"$(id -u)\" | cut -d: -f6"]) { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        // Reading to the end comes before waiting, so a full pipe cannot block the child.
        var expected = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(expected, AccountHome.FromUserDatabase());
    }
}
