using System.Runtime;

namespace RailPark;

/// <summary>
/// The runtime's record of the methods a start compiled, kept in the data folder as a cache
/// (<see cref="FileName"/>): the next start over the folder compiles them on other cores before they are
/// first called, so its first frames wait less for the compiler. Only the process that holds the
/// folder's lock records and writes it, and it writes it before it lets the lock go, so two games never
/// write it at once. A missing, damaged or stale file only means that start gains nothing (the runtime
/// checks the file and the assemblies it names); the file is written afresh as that start ends.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The cache file's name in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Set to "0" in the environment to start without the recorded profile and record none.</summary>
    public const string Variable = "RAILPARK_STARTUP_PROFILE";

    private static int recording;

    /// <summary>Whether this process is recording a profile (and will write it as <see cref="End"/> is called).</summary>
    public static bool Recording => Volatile.Read(ref recording) == 1;

    /// <summary>
    /// Plays the folder's recorded profile, if there is a usable one, and records this start's in its place.
    /// Call it only while holding the folder's lock; once per process.
    /// </summary>
    public static void Begin(DataFolderLock held)
    {
        ArgumentNullException.ThrowIfNull(held);
        if (Environment.GetEnvironmentVariable(Variable) == "0" || Interlocked.Exchange(ref recording, 1) == 1)
        {
            return;
        }

        ProfileOptimization.SetProfileRoot(held.Folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Stops recording and writes the profile (the runtime writes it whole); call it before the lock goes.</summary>
    public static void End()
    {
        if (Interlocked.Exchange(ref recording, 0) == 1)
        {
            ProfileOptimization.StartProfile(null);
        }
    }
}
