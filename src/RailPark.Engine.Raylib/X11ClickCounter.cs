using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Counts presses of the left mouse button as the X server sees them, through the XInput 2 raw button
/// events of the root window (a second, read-only X connection).
/// <para>
/// Raylib keeps one button state per frame, set from the window system's callbacks, so a press and its
/// release that both arrive between two frames leave no trace: the state is "up" before and after. Such
/// clicks are what synthetic input sends (xdotool, test drivers) and what some touchpads send for a tap.
/// The host compares this count with the presses Raylib reported and supplies a missing one itself.
/// </para>
/// Raw events carry no window, so the host only takes a counted press while the pointer is over its
/// window. Without X11 or the XInput extension the counter is simply unavailable and the host relies on
/// Raylib alone.
/// </summary>
internal sealed unsafe class X11ClickCounter : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;

    private readonly nint x11;
    private readonly nint xi;
    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> xPending;
    private readonly delegate* unmanaged<nint, byte*, int> xNextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> xGetEventData;
    private readonly delegate* unmanaged<nint, byte*, void> xFreeEventData;
    private readonly delegate* unmanaged<nint, int> xCloseDisplay;

    private X11ClickCounter(nint x11, nint xi, nint display, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.display = display;
        this.opcode = opcode;
        xPending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        xNextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        xGetEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        xFreeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        xCloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Left-button presses seen since the counter opened.</summary>
    public long Presses { get; private set; }

    /// <summary>A counter on the display named by DISPLAY, or null where that is not possible.</summary>
    public static X11ClickCounter? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        nint display = 0;
        try
        {
            display = ((delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(null);
            if (display != 0 && Select(x11, xi, display) is { } opcode)
            {
                return new X11ClickCounter(x11, xi, display, opcode);
            }
        }
        catch (EntryPointNotFoundException)
        {
            // An X library without the functions needed: no counter.
        }

        if (display != 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            ((delegate* unmanaged<nint, int>)close)(display);
        }

        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Asks for raw button presses on the root window; the extension's opcode, or null.</summary>
    private static int? Select(nint x11, nint xi, nint display)
    {
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var defaultRoot = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        int op, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (queryExtension(display, name, &op, &firstEvent, &firstError) == 0)
            {
                return null;
            }
        }

        // Raw events reach root-window listeners whatever window the pointer is over (XInput 2.1 on).
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1))
        {
            return null;
        }

        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] = 1 << (XIRawButtonPress & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (selectEvents(display, defaultRoot(display), &mask, 1) != 0)
        {
            return null;
        }

        flush(display);
        return op;
    }

    /// <summary>Reads the events that have arrived and returns the press count.</summary>
    public long Poll()
    {
        var ev = stackalloc byte[XEventSize];
        while (xPending(display) > 0)
        {
            xNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || xGetEventData(display, ev) == 0)
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (cookie->EvType == XIRawButtonPress && raw->Detail == 1)
            {
                Presses++;
            }

            xFreeEventData(display, ev);
        }

        return Presses;
    }

    public void Dispose()
    {
        xCloseDisplay(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }
}
