namespace RailPark;

/// <summary>
/// The command lines that open the game's window, read without building the full parser: a player's
/// start (nothing, or the window's own options) and <c>play</c> in a window. Building the parser and its
/// options costs a few tens of milliseconds before the window can start to open. Anything else, and
/// anything this reading is not sure the parser would read the same way (help, an option given twice or
/// in the <c>--name=value</c> form, a value that looks like an option, a command or a response file, a
/// number with a sign, a value the parser refuses), is left to the parser, which reads it as before.
/// </summary>
internal static class WindowCommandLine
{
    /// <summary>What a window start was asked for; <see cref="Frames"/> is set for <c>play</c> only.</summary>
    internal sealed record Start(string? DataDir, int? Seed, int? Level, (int Width, int Height)? Size, string? Script, bool Verbose, int? Frames);

    /// <summary>Frames <c>play</c> runs when <c>--frames</c> is not given.</summary>
    internal const int DefaultPlayFrames = 600;

    /// <summary>
    /// Words the parser reads as commands or options wherever they stand: never taken as a value here.
    /// (A test holds this list against the parser's own commands and aliases.)
    /// </summary>
    internal static readonly string[] ParserWords = ["play", "levels", "check", "generate", "overview", "figures", "/?", "/h", "-?"];

    /// <summary>
    /// The window start <paramref name="args"/> asks for; null when the full parser must read them.
    /// <paramref name="size"/> reads a <c>--size</c> value as the parser's option does (null for one it refuses).
    /// </summary>
    internal static Start? TryRead(string[] args, Func<string, (int Width, int Height)?> size)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(size);
        var play = args.Length > 0 && args[0] == "play";
        string? dataDir = null;
        string? script = null;
        int? seed = null;
        int? level = null;
        int? frames = null;
        (int, int)? windowSize = null;
        var verbose = false;
        for (var i = play ? 1 : 0; i < args.Length; i++)
        {
            var name = args[i];
            for (var j = play ? 1 : 0; j < i; j++)
            {
                if (args[j] == name)
                {
                    return null;
                }
            }

            if (name == "--verbose")
            {
                // A bool option takes "true" or "false" after it: whatever follows must be another option.
                verbose = true;
                continue;
            }

            if (i + 1 >= args.Length || !PlainValue(args[i + 1]))
            {
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--script":
                    script = value;
                    break;
                case "--seed" when Whole(value) is int s:
                    seed = s;
                    break;
                case "--level" when Whole(value) is int l:
                    level = l;
                    break;
                case "--frames" when play && Whole(value) is int f:
                    frames = f;
                    break;
                case "--size" when size(value) is { } wh:
                    windowSize = wh;
                    break;
                default:
                    return null;
            }
        }

        return new Start(dataDir, seed, level, windowSize, script, verbose, play ? frames ?? DefaultPlayFrames : null);
    }

    /// <summary>
    /// Runs a start read here as the parser runs a command's action: an exception it lets out is written
    /// on standard error after "Unhandled exception: " and gives exit code 1.
    /// </summary>
    internal static int Invoke(Func<int> action, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            return action();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var coloured = !Console.IsOutputRedirected;
            if (coloured)
            {
                Console.ResetColor();
                Console.ForegroundColor = ConsoleColor.Red;
            }

            errors.Write("Unhandled exception: ");
            errors.WriteLine(e.ToString());
            if (coloured)
            {
                Console.ResetColor();
            }

            return 1;
        }
        catch (OperationCanceledException)
        {
            return 1;
        }
    }

    /// <summary>A value the parser takes as it is: not empty, no NUL, and nothing it could read as an option, a command or a response file.</summary>
    private static bool PlainValue(string value) =>
        value.Length > 0 && value[0] != '-' && value[0] != '@' && !value.Contains('\0', StringComparison.Ordinal) && Array.IndexOf(ParserWords, value) < 0;

    /// <summary>A whole number written with digits only (no sign, no spaces), small enough to be an int.</summary>
    private static int? Whole(string value)
    {
        if (value.Length is 0 or > 9)
        {
            return null;
        }

        var n = 0;
        foreach (var c in value)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }

            n = (n * 10) + (c - '0');
        }

        return n;
    }
}
