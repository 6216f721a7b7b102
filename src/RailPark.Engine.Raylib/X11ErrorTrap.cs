using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Replaces Xlib's default error handler, which prints the error and ends the process with exit code 1,
/// while the window is open. A window destroyed from outside (a task manager, <c>xdotool windowclose</c>)
/// makes the next drawing request on it fail with an error naming the window; the
/// trap then runs <see cref="OnWindowLost"/> (the host shuts the game down there, which saves) and ends
/// the process with exit code 0, from inside the handler: going back into the drawing code is not an
/// option, because the OpenGL driver reads the vanished window's size as garbage and crashes (Mesa's
/// software renderer corrupts its heap or segfaults within the frame). Other protocol errors
/// are counted and otherwise left alone. The handler runs inside Xlib calls, so it only records.
/// <para>
/// GLFW sets its own handler around some of its requests and puts back the one it found, so the trap
/// stays in place once installed after the window opened. Without libX11 (Windows, macOS, Wayland
/// without X) there is nothing to trap.
/// </para>
/// </summary>
internal static unsafe class X11ErrorTrap
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static nint x11;
    private static delegate* unmanaged<nint, XErrorEvent*, int> previous;
    private static delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, delegate* unmanaged<nint, XErrorEvent*, int>> setHandler;
    private static nuint watched;
    private static volatile bool windowLost;
    private static int otherErrors;
    private static volatile bool searching;

    /// <summary>Runs once when an X error shows the window is gone, just before the process ends.</summary>
    public static Action? OnWindowLost { get; set; }

    /// <summary>An X error named the watched window: it no longer exists.</summary>
    public static bool WindowLost => windowLost;

    /// <summary>X errors about anything else since the trap was installed.</summary>
    public static int OtherErrors => Volatile.Read(ref otherErrors);

    public static bool Installed => setHandler != null;

    /// <summary>The X window id being watched; 0 when this process's window was not found.</summary>
    public static nuint Watched => watched;

    /// <summary>
    /// Installs the handler and finds this process's window (the top-level window whose _NET_WM_PID is
    /// this process, as GLFW marks its windows); false where there is no libX11.
    /// </summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() || setHandler != null)
        {
            return setHandler != null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var export))
        {
            return false;
        }

        watched = 0;
        windowLost = false;
        otherErrors = 0;
        setHandler = (delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, delegate* unmanaged<nint, XErrorEvent*, int>>)export;
        previous = setHandler(&OnError);
        searching = true;
        try
        {
            watched = FindWindowOfProcess(x11, Environment.ProcessId);
        }
        catch (EntryPointNotFoundException)
        {
            watched = 0;
        }
        finally
        {
            searching = false;
        }

        return true;
    }

    /// <summary>Puts back the handler that was there before (after the window and its X connection have closed).</summary>
    public static void Uninstall()
    {
        if (setHandler == null)
        {
            return;
        }

        setHandler(previous);
        setHandler = null;
        previous = null;
        NativeLibrary.Free(x11);
        x11 = 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        // Without the window's id, a missing window or drawable is taken to be the window (windows that
        // vanish while the search walks the tree are not).
        if (!searching && (watched != 0 ? error->ResourceId == watched : error->ErrorCode is BadWindow or BadDrawable))
        {
            if (!windowLost)
            {
                windowLost = true;
                try
                {
                    OnWindowLost?.Invoke();
                }
                finally
                {
                    Console.Out.Flush();
                    Console.Error.Flush();
                    Environment.Exit(0);
                }
            }
        }
        else
        {
            Interlocked.Increment(ref otherErrors);
        }

        return 0;
    }

    /// <summary>
    /// Walks the window tree (top-level windows and, under a window manager, the windows inside its
    /// frames) on a connection of its own, for the window marked with this process id.
    /// </summary>
    private static nuint FindWindowOfProcess(nint lib, int pid)
    {
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(lib, "XDefaultRootWindow");
        var intern = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(lib, "XInternAtom");
        var queryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(lib, "XQueryTree");
        var getProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(lib, "XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(lib, "XFree");

        var display = open(null);
        if (display == 0)
        {
            return 0;
        }

        try
        {
            nuint pidAtom;
            fixed (byte* name = "_NET_WM_PID\0"u8)
            {
                pidAtom = intern(display, name, 1);
            }

            if (pidAtom == 0)
            {
                return 0;
            }

            var level = new List<nuint> { root(display) };
            for (var depth = 0; depth < 3 && level.Count > 0; depth++)
            {
                var next = new List<nuint>();
                foreach (var parent in level)
                {
                    nuint rootOut, parentOut;
                    nuint* children;
                    uint count;
                    if (queryTree(display, parent, &rootOut, &parentOut, &children, &count) == 0)
                    {
                        continue;
                    }

                    for (var i = 0; i < count; i++)
                    {
                        var w = children[i];
                        nuint type, items, after;
                        int format;
                        byte* data = null;
                        if (getProperty(display, w, pidAtom, 0, 1, 0, 0, &type, &format, &items, &after, &data) == 0 && data != null)
                        {
                            var owner = format == 32 && items == 1 ? (long)*(nint*)data : -1;
                            free(data);
                            if (owner == pid)
                            {
                                free(children);
                                return w;
                            }
                        }

                        next.Add(w);
                    }

                    if (children != null)
                    {
                        free(children);
                    }
                }

                level = next;
            }

            return 0;
        }
        finally
        {
            close(display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
