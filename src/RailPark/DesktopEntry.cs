using System.Text;

namespace RailPark;

/// <summary>
/// Puts the game in the desktop's application menu: the desktop entry (packaging/RailPark.desktop, carried
/// inside the program) with its Exec line pointing at this program, and the 256 px icon in the icon theme,
/// in the user's folders ($XDG_DATA_HOME, else ~/.local/share).
/// </summary>
public static class DesktopEntry
{
    public const string EntryFileName = "railpark.desktop";
    public const string IconName = "railpark";

    /// <summary>Writes the entry and the icon; 0 on success, 2 (with the reason) when a folder cannot be written.</summary>
    public static int Install(TextWriter output, TextWriter errors, string? dataHome = null, string? command = null)
    {
        var root = dataHome ?? DataHome();
        if (root is null)
        {
            errors.WriteLine(AccountHome.Missing(Environment.GetEnvironmentVariable("HOME"), AccountHome.FromUserDatabase()));
            return 2;
        }

        var entry = Path.Combine(root, "applications", EntryFileName);
        var icon = Path.Combine(root, "icons", "hicolor", "256x256", "apps", IconName + ".png");
        var exec = command ?? ExecLine(Environment.ProcessPath, Path.Combine(AppContext.BaseDirectory, "RailPark.dll"));
        try
        {
            Write(icon, DesktopFiles.IconPng());
            Write(entry, Encoding.UTF8.GetBytes(Entry(exec)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The desktop entry could not be installed in {root}: {e.Message}");
            return 2;
        }

        output.WriteLine($"Desktop entry: {entry}");
        output.WriteLine($"Icon: {icon}");
        output.WriteLine($"It starts: {exec}");
        return 0;
    }

    /// <summary>The shipped entry with its Exec line set to this command line.</summary>
    public static string Entry(string exec)
    {
        var text = Encoding.UTF8.GetString(DesktopFiles.Resource("RailPark.desktop"));
        var lines = text.Split('\n').Select(l => l.StartsWith("Exec=", StringComparison.Ordinal) ? "Exec=" + exec : l.TrimEnd('\r'));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The Exec line that starts this program: the published program itself, or for a build run through
    /// the dotnet host, the host with the game's assembly. Each part is quoted as desktop entries want.
    /// </summary>
    public static string ExecLine(string? processPath, string? assemblyPath)
    {
        if (string.IsNullOrEmpty(processPath))
        {
            return "RailPark";
        }

        var host = Path.GetFileNameWithoutExtension(processPath);
        return host.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(assemblyPath)
            ? Quote(processPath) + " " + Quote(assemblyPath)
            : Quote(processPath);
    }

    /// <summary>
    /// One argument of an Exec line: in double quotes when it holds anything but plain characters, with
    /// the characters that stay special inside quotes escaped, and a percent sign doubled (a field code
    /// otherwise), so a path can never add arguments or expand into something else.
    /// </summary>
    public static string Quote(string argument)
    {
        var plain = argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '@');
        if (plain)
        {
            return argument;
        }

        var b = new StringBuilder("\"");
        foreach (var c in argument)
        {
            switch (c)
            {
                case '"' or '`' or '$':
                    // Quoting escapes it with a backslash, which the entry's string escaping writes doubled.
                    b.Append(@"\\").Append(c);
                    break;
                case '\\':
                    b.Append(@"\\\\");
                    break;
                case '%':
                    b.Append("%%");
                    break;
                case '\n' or '\r' or '\t':
                    throw new ArgumentException("A program path with a line break or tab cannot go in a desktop entry.", nameof(argument));
                default:
                    b.Append(c);
                    break;
            }
        }

        return b.Append('"').ToString();
    }

    private static string? DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : AccountHome.Find() is { } home ? Path.Combine(home, ".local", "share") : null;
    }

    /// <summary>Writes a file whole: a temporary file renamed over the old one.</summary>
    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
