using System.Runtime.InteropServices;
using RailPark.Engine.Hosting;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Tidies memory once after each scene load, before the frame after the new scene was first shown (a
/// load is a hitch already; a steady frame never pays for this). Without it a long window session's
/// resident memory climbs for minutes (by about 15 % over 60 loads of the busiest board) before it
/// levels off:
/// <list type="bullet">
/// <item>A load leaves a megabyte or two of garbage, and the old scene's objects have mostly reached the
/// oldest generation. The collector lets the young generation fill to a budget sized from the
/// processor's cache (tens of megabytes here) before it collects, touching fresh pages all the way, and
/// gives pages back only after full collections. A full, blocking collection right after the load
/// frees the old scene and keeps the heap at what the new one holds (a few milliseconds).</item>
/// <item>The C heap (the OpenGL driver's and raylib's buffers) keeps the pages it has freed. On glibc,
/// <c>malloc_trim</c> hands them back.</item>
/// <item>The first time, before the collection, the runtime's table of type casts is grown to its full
/// size (see <see cref="CastTable"/>), so that the tiered compiler never grows it in a steady frame; the
/// smaller tables it leaves are garbage for the same collection.</item>
/// </list>
/// Neither changes what is drawn or what the game does.
/// </summary>
internal sealed partial class LoadTidy
{
    private object? lastScene;
    private bool pending;
    private static bool trimUnavailable = !OperatingSystem.IsLinux();

    /// <summary>How long the last tidy took.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>Loads tidied after so far.</summary>
    public int Tidied { get; private set; }

    /// <summary>Called after every frame with the scene it ended on.</summary>
    public void FrameEnded(object? activeScene)
    {
        if (!ReferenceEquals(activeScene, lastScene))
        {
            lastScene = activeScene;
            pending = true;
        }
    }

    /// <summary>Called before every frame: tidies once when the previous frame showed a new scene.</summary>
    public void BeforeFrame()
    {
        if (!pending)
        {
            return;
        }

        pending = false;
        Tidied++;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        CastTable.FillOnce(typeof(CastTable).Assembly, typeof(LoadTidy).Assembly);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        TrimCHeap();
        LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void TrimCHeap()
    {
        if (trimUnavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): the pages stay with the process, as they would anyway.
            trimUnavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
