using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The size of the desktop before any window is made, read from the X server (the whole screen, every
/// monitor included): a window is never asked for bigger than that, so no framebuffer larger than the
/// screen is ever allocated. Null where it cannot be told (no libX11, no X server).
/// </summary>
internal static unsafe class DesktopSize
{
    // One connection for the process, opened at the first reading and never closed: closing it before
    // the window's own connection is made has crashed later windows of the process.
    private static IntPtr display;

    public static (int Width, int Height)? Read()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
        {
            return null;
        }

        if (display == IntPtr.Zero)
        {
            // Xlib's thread support comes before any other of its calls, as the window's library asks for it too.
            _ = ((delegate* unmanaged[Cdecl]<int>)initThreads)();
            display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
        }

        var screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(display);
        var w = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)width)(display, screen);
        var h = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)height)(display, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>The size a window opens at: the size asked for, no wider or taller than the desktop (nor below the window's minimum).</summary>
    public static (int Width, int Height) Fit(int width, int height, (int Width, int Height)? desktop)
    {
        if (desktop is not var (dw, dh))
        {
            return (width, height);
        }

        return (Math.Clamp(width, Math.Min(WindowOptions.MinWidth, dw), dw), Math.Clamp(height, Math.Min(WindowOptions.MinHeight, dh), dh));
    }
}
