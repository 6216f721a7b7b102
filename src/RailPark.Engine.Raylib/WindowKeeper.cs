using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The window's desktop manners for the host: its icon, its placement restored from
/// <see cref="WindowOptions.PlacementFile"/> when it opens (clamped to the monitor it opens on; with a
/// placement file but nothing kept in it yet, the default size shrunk onto a monitor too small for it) and kept
/// there when it closes, and the X error trap that turns a window destroyed from outside into a quit.
/// </summary>
internal sealed class WindowKeeper
{
    /// <summary>Frames between two readings of the window's position (each is a round trip to the X server).</summary>
    private const int SampleEvery = 30;

    private static readonly int[] IconSizes = [128, 64, 32];

    private readonly WindowOptions options;
    private readonly WindowPlacement? stored;

    // The icon's pictures, decoded and scaled on the pool while the window opens (none of it
    // needs the window); only handing them to the window waits for the window.
    private Task<Image[]?>? icons;
    private WindowPlacement last;
    private bool fullScreen;

    public WindowKeeper(WindowOptions options)
    {
        this.options = options;
        stored = options.PlacementFile is { } file ? WindowPlacement.Load(file, Console.Error.WriteLine) : null;
        var width = stored is { } s && !options.SizeGiven ? s.Width : options.Width;
        var height = stored is { } t && !options.SizeGiven ? t.Height : options.Height;

        // A desktop window (one that keeps its place) coming back at a kept size or opening at an asked one
        // is never made bigger than the desktop, so no framebuffer larger than the screen is allocated. A
        // first opening at the default size is shrunk, keeping its shape, once open; a window whose program
        // chose its size exactly (a probe, a benchmark) keeps it.
        var kept = options.PlacementFile is not null && (stored is not null || options.SizeGiven);
        (Width, Height) = kept ? DesktopSize.Fit(width, height, DesktopSize.Read()) : (width, height);
        icons = options.IconPng is { Length: > 0 } png
            ? Task.Run(() => MakeIcons(png))
            : null;
    }

    /// <summary>A kept placement will be restored: the window is opened hidden and shown once placed.</summary>
    public bool Restores => stored is not null;

    /// <summary>The size to open the window at: the kept or asked size, within the desktop.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The placement the window was given when it opened (after clamping); null when nothing was stored.</summary>
    public WindowPlacement? Restored { get; private set; }

    /// <summary>Once the window is open: sets its icon, restores the stored placement and installs the X error trap.</summary>
    public void Opened()
    {
        SetIcon(TakeIcons());
        if (stored is { } s)
        {
            var wanted = s with { Width = Width, Height = Height };
            var screen = wanted.ScreenFor(Screens());
            var placed = screen is { } area ? wanted.ClampTo(area) : wanted;
            if (placed.Width != GetScreenWidth() || placed.Height != GetScreenHeight())
            {
                SetWindowSize(placed.Width, placed.Height);
            }

            SetWindowPosition(placed.X, placed.Y);
            Restored = placed;
            ClearWindowState(ConfigFlags.HiddenWindow);

            // The plain window's place is kept even when it goes straight to full screen.
            last = placed with { FullScreen = false };
            if (placed.FullScreen)
            {
                ToggleBorderlessWindowed();
            }
        }
        else if (options.PlacementFile is not null && !options.SizeGiven && Screens() is [var screen, ..] && WindowPlacement.FirstOpening(Width, Height, screen) is { } first)
        {
            // A desktop window's first start on a small screen: its default size would reach past the
            // bottom edge. A window whose program chose its size exactly (a probe, a benchmark) keeps it.
            SetWindowSize(first.Width, first.Height);
            SetWindowPosition(first.X, first.Y);
        }

        Sample();
        if (OperatingSystem.IsLinux())
        {
            X11ErrorTrap.Install();
        }
    }

    /// <summary>True once the window has been destroyed from outside.</summary>
    public static bool WindowLost => X11ErrorTrap.WindowLost;

    /// <summary>Called every frame; now and then reads where the window is.</summary>
    public void Track(int frame)
    {
        if (frame % SampleEvery == 0 || IsWindowResized())
        {
            Sample();
        }
    }

    /// <summary>Writes the placement to the file (before the window closes); the window's last known place when it is already gone.</summary>
    public void Save()
    {
        if (!WindowLost)
        {
            Sample();
        }

        if (options.PlacementFile is { } file && last.Width > 0)
        {
            (last with { FullScreen = fullScreen }).Save(file);
        }
    }

    /// <summary>Lets go of the icon's pictures when the window did not open to take them.</summary>
    public void Abandon() => Unload(TakeIcons());

    private Image[]? TakeIcons()
    {
        var task = icons;
        icons = null;
        return task?.GetAwaiter().GetResult();
    }

    /// <summary>Puts Xlib's own error handling back, once the window has closed.</summary>
    public static void Closed() => X11ErrorTrap.Uninstall();

    private void Sample()
    {
        if (WindowLost)
        {
            return;
        }

        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowState(ConfigFlags.FullscreenMode))
        {
            fullScreen = true;
            return;
        }

        fullScreen = false;
        if (IsWindowMinimized())
        {
            return;
        }

        var p = GetWindowPosition();
        last = new WindowPlacement((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight(), false);
    }

    private static List<ScreenArea> Screens()
    {
        var list = new List<ScreenArea>();
        var count = GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var at = GetMonitorPosition(i);
            list.Add(new ScreenArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }

        // The monitor the window opened on goes first: it is where an unplaceable window stays.
        var current = GetCurrentMonitor();
        if (current > 0 && current < list.Count)
        {
            (list[0], list[current]) = (list[current], list[0]);
        }

        return list;
    }

    /// <summary>
    /// Gives the window its icon at 128, 64 and 32 pixels (desktops pick the size they show) and lets the
    /// pictures go. The icon travels as one X request; at 256 pixels it is larger than a plain request may be
    /// and the X server refuses it.
    /// </summary>
    private static unsafe void SetIcon(Image[]? pictures)
    {
        if (pictures is null)
        {
            return;
        }

        fixed (Image* p = pictures)
        {
            SetWindowIcons(p, pictures.Length);
        }

        Unload(pictures);
    }

    /// <summary>The icon's pictures from a PNG image, in <see cref="IconSizes"/>; null when it cannot be read. Needs no window.</summary>
    private static unsafe Image[]? MakeIcons(byte[] png)
    {
        var image = LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            return null;
        }

        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pictures = new Image[IconSizes.Length];
        for (var i = 0; i < IconSizes.Length; i++)
        {
            pictures[i] = ImageCopy(image);
            ImageResize(ref pictures[i], IconSizes[i], IconSizes[i]);
        }

        UnloadImage(image);
        return pictures;
    }

    private static void Unload(Image[]? pictures)
    {
        foreach (var p in pictures ?? [])
        {
            UnloadImage(p);
        }
    }
}
