using System.Globalization;
using System.Text;
using System.Text.Json;
using RailPark.Engine.Files;

namespace RailPark.Engine.Raylib;

/// <summary>A rectangle of the desktop in screen pixels: a monitor's area.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how big, and whether it was full screen: kept in a small JSON file of the
/// data folder when the window closes and read back when it opens. Position and size are those of the
/// window's inner area while it was last a plain window (full screen covers the monitor, so the size
/// before it is the one worth keeping).
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>
    /// The placement moved and shrunk so that the whole window lies on this monitor: no wider or taller
    /// than it (nor smaller than the host's minimum), its top-left corner moved in so its far edges stay on it.
    /// </summary>
    public WindowPlacement ClampTo(ScreenArea screen, int minWidth = WindowOptions.MinWidth, int minHeight = WindowOptions.MinHeight)
    {
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return this;
        }

        var w = Math.Clamp(Width, Math.Min(minWidth, screen.Width), screen.Width);
        var h = Math.Clamp(Height, Math.Min(minHeight, screen.Height), screen.Height);
        var x = Math.Clamp(X, screen.X, screen.X + screen.Width - w);
        var y = Math.Clamp(Y, screen.Y, screen.Y + screen.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>
    /// Where a window opening with nothing kept goes when its size does not fit the monitor (a 540x960
    /// window on a 1366x768 laptop): shrunk, keeping its shape, to <paramref name="share"/> of the monitor
    /// (room for the desktop's panels and the title bar) and centred on it. Null when it fits as it is.
    /// </summary>
    public static WindowPlacement? FirstOpening(int width, int height, ScreenArea screen, double share = 0.9)
    {
        if (screen.Width <= 0 || screen.Height <= 0 || width <= 0 || height <= 0 || (width <= screen.Width && height <= screen.Height))
        {
            return null;
        }

        var scale = Math.Min(screen.Width * share / width, screen.Height * share / height);
        var w = Math.Max((int)(width * scale), Math.Min(WindowOptions.MinWidth, screen.Width));
        var h = Math.Max((int)(height * scale), Math.Min(WindowOptions.MinHeight, screen.Height));
        return new WindowPlacement(screen.X + ((screen.Width - w) / 2), screen.Y + ((screen.Height - h) / 2), w, h, false);
    }

    /// <summary>
    /// The monitor the window should open on: the one holding the middle of the stored window, else the
    /// first (the primary). Null when there are no monitors at all.
    /// </summary>
    public ScreenArea? ScreenFor(IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0)
        {
            return null;
        }

        var cx = X + (Width / 2);
        var cy = Y + (Height / 2);
        foreach (var s in screens)
        {
            if (s.Width > 0 && s.Height > 0 && s.Contains(cx, cy))
            {
                return s;
            }
        }

        return screens[0];
    }

    /// <summary>
    /// Reads a kept placement; null when there is none, or when the file is not one (a damaged file is
    /// only window geometry: the window opens at its default and the file is written anew when it closes).
    /// </summary>
    public static WindowPlacement? Load(string path) => Load(path, null);

    /// <summary>
    /// As <see cref="Load(string)"/>; something other than a regular file in the file's place, or a file
    /// over <see cref="MaxFileBytes"/>, is never read and is left as it is, and <paramref name="problem"/>
    /// is told why in one line.
    /// </summary>
    public static WindowPlacement? Load(string path, Action<string>? problem)
    {
        try
        {
            if (DataFile.ReadAll(path, MaxFileBytes) is not { } bytes)
            {
                return null;
            }

            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !Int(root, "x", out var x) || !Int(root, "y", out var y)
                || !Int(root, "width", out var w) || !Int(root, "height", out var h)
                || w <= 0 || h <= 0 || w > WindowOptions.MaxSide || h > WindowOptions.MaxSide)
            {
                return null;
            }

            var full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlacement(x, y, w, h, full);
        }
        catch (DataFileRefusedException e)
        {
            problem?.Invoke($"The window placement file {path} {e.Reason}; it is left as it is and the window opens at its default place and size.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The largest placement file that is read: 64 KB (the game writes about 80 bytes).</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Writes the placement: to a temporary file first, forced to disk and then renamed over the old one,
    /// so a crash at any moment leaves the old file or the new one. False (and the old file kept) when it
    /// cannot be written.
    /// </summary>
    public bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        if (DataFile.OddKind(full) is not null)
        {
            // Something other than a file stands in the file's place: it is left as it is.
            return false;
        }

        var tmp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(ToJson()));
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file is untouched.
            }

            return false;
        }
    }

    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\n  \"x\": {X},\n  \"y\": {Y},\n  \"width\": {Width},\n  \"height\": {Height},\n  \"fullScreen\": {(FullScreen ? "true" : "false")}\n}}\n");

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
