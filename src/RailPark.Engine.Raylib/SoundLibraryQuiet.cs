using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Keeps the system's sound library quiet on the terminal. When there is no sound device, ALSA prints
/// its own errors (a few dozen lines of "ALSA lib ... cannot find card") on standard error as the sound
/// backend probes for one; the game says it once in the device log instead. ALSA's error handler is
/// replaced by one that drops the lines; where ALSA is not installed there is nothing to quiet.
/// </summary>
internal static unsafe class SoundLibraryQuiet
{
    private static int installed;

    /// <summary>Replaces ALSA's error printer, once per process, before the sound device is opened.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref installed, 1) == 1)
        {
            return;
        }

        // The same library the sound backend loads: one handler for the process.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Drop);
    }

    /// <summary>ALSA's handler takes (file, line, function, error, format, ...); the lines are dropped.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
