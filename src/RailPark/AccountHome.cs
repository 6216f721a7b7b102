using System.Runtime.InteropServices;

namespace RailPark;

/// <summary>
/// The home folder the game's files go under: $HOME when it names a folder that exists, else the
/// account's home as the system's user database gives it; never the working folder.
/// </summary>
public static class AccountHome
{
    /// <summary>The home folder; null when neither $HOME nor the account's entry names one that exists.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable("HOME"), FromUserDatabase());

    /// <summary>The choice itself, given $HOME and the user database's home.</summary>
    public static string? Find(string? home, string? accountHome)
    {
        if (OperatingSystem.IsWindows())
        {
            var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return profile.Length > 0 ? profile : null;
        }

        foreach (var candidate in new[] { home, accountHome })
        {
            if (!string.IsNullOrWhiteSpace(candidate) && Path.IsPathRooted(candidate) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The line a start with no home gives before it exits.</summary>
    public static string Missing(string? home, string? accountHome) =>
        $"No folder for the game's data: HOME ({(string.IsNullOrEmpty(home) ? "not set" : "'" + home + "'")}) is not an existing folder"
        + (accountHome is null ? " and the account has no home folder" : $", nor is the account's home '{accountHome}'")
        + "; give one with --data-dir or XDG_DATA_HOME.";

    /// <summary>The account's home folder from the system's user database (on Linux); null when it has none.</summary>
    public static string? FromUserDatabase()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the runtime's own look-up (used when HOME is unset) is the one to trust.
            return OperatingSystem.IsWindows() ? null : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } profile ? profile : null;
        }

        try
        {
            var entry = Native.getpwuid(Native.getuid());
            if (entry == IntPtr.Zero)
            {
                return null;
            }

            // struct passwd: name, password, uid and gid, gecos, then the home folder.
            var dir = Marshal.ReadIntPtr(entry, IntPtr.Size == 8 ? 32 : 20);
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class Native
    {
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "Two plain calls at start-up.")]
        public static extern uint getuid();

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Interoperability", "SYSLIB1054", Justification = "Two plain calls at start-up.")]
        public static extern IntPtr getpwuid(uint uid);
    }
}
