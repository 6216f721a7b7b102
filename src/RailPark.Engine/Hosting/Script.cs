using System.Globalization;
using System.Numerics;

namespace RailPark.Engine.Hosting;

public enum ScriptVerb
{
    Click,
    Touch,
    Key,
    Screenshot,
    Quit,
}

/// <summary>One line of a script: at a time since launch, do something.</summary>
public sealed record ScriptAction(float At, ScriptVerb Verb, Vector2 Point = default, int Index = 0, string Text = "", int Line = 0);

/// <summary>
/// A script file: one action per line, <c>at &lt;seconds&gt; click &lt;x&gt; &lt;y&gt;</c> (reference canvas pixels),
/// <c>at &lt;seconds&gt; touch &lt;set-index&gt;</c>, <c>at &lt;seconds&gt; key &lt;name&gt;</c>,
/// <c>at &lt;seconds&gt; screenshot &lt;path&gt;</c>, <c>at &lt;seconds&gt; quit</c>. Blank lines and lines starting with # are skipped.
/// A file is read line by line, only when it is a regular file, and no further than
/// <see cref="MaxBytes"/> and <see cref="MaxLines"/>; text that is not UTF-8 or holds control characters
/// is refused. Every message is one printable line: what the script held is quoted with its odd
/// characters escaped, and cut short.
/// </summary>
public sealed class Script
{
    /// <summary>The largest script file that is read: 4 MB.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>The most lines a script may have: 100,000.</summary>
    public const int MaxLines = 100_000;

    private const int QuotedChars = 60;

    private Script(IReadOnlyList<ScriptAction> actions) => Actions = actions;

    public IReadOnlyList<ScriptAction> Actions { get; }

    public static Script Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shown = Printable(path, 200);
        FileStream stream;
        try
        {
            stream = Files.DataFile.OpenRead(path);
        }
        catch (Files.DataFileRefusedException e)
        {
            throw new ScriptException($"{shown}: cannot be read as a script (it {Printable(e.Reason, 200)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{shown}: cannot be read ({Printable(e.Message, 200)})");
        }

        using (stream)
        {
            if (stream.Length > MaxBytes)
            {
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{shown}: the script is {stream.Length} bytes, over its cap of {MaxBytes} bytes"));
            }

            var strict = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
            using var reader = new StreamReader(stream, strict, detectEncodingFromByteOrderMarks: false, bufferSize: 4096);
            try
            {
                return Parse(ReadLines(reader, shown), shown);
            }
            catch (System.Text.DecoderFallbackException)
            {
                throw new ScriptException($"{shown}: not a text script (it is not UTF-8 text)");
            }
            catch (IOException e)
            {
                throw new ScriptException($"{shown}: cannot be read ({Printable(e.Message, 200)})");
            }
        }
    }

    public static Script Parse(string text, string source = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(SplitLines(text), Printable(source, 200));
    }

    private static IEnumerable<string> SplitLines(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            yield return line;
        }
    }

    /// <summary>The file's lines, one at a time, no more than the caps allow (the file may grow as it is read).</summary>
    private static IEnumerable<string> ReadLines(StreamReader reader, string shown)
    {
        long chars = 0;
        var first = true;
        while (reader.ReadLine() is { } line)
        {
            chars += line.Length + 1;
            if (chars > MaxBytes)
            {
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{shown}: the script is over its cap of {MaxBytes} bytes"));
            }

            yield return first && line.StartsWith('\uFEFF') ? line[1..] : line;
            first = false;
        }
    }

    private static Script Parse(IEnumerable<string> lines, string source)
    {
        var actions = new List<ScriptAction>();
        var i = -1;
        foreach (var raw in lines)
        {
            i++;
            if (i >= MaxLines)
            {
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{source}: the script has more than {MaxLines} lines"));
            }

            var line = raw.Trim();
            var where = $"{source}:{i + 1}";
            if (line.AsSpan().IndexOfAnyInRange('\0', '\u001f') is var control and >= 0 && line[control] != '\t')
            {
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{where}: not a text script (control character 0x{(int)line[control]:x2} at column {control + 1})"));
            }

            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[0] != "at")
            {
                throw new ScriptException($"{where}: expected 'at <seconds> <action> ...', got '{Printable(line, QuotedChars)}'");
            }

            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !float.IsFinite(at))
            {
                throw new ScriptException($"{where}: '{Printable(parts[1], QuotedChars)}' is not a time in seconds");
            }

            actions.Add(parts[2] switch
            {
                "click" when parts.Length == 5 => new ScriptAction(at, ScriptVerb.Click, new Vector2(Number(parts[3], where), Number(parts[4], where)), Line: i + 1),
                "touch" when parts.Length == 4 => new ScriptAction(at, ScriptVerb.Touch, Index: Index(parts[3], where), Line: i + 1),
                "key" when parts.Length == 4 => new ScriptAction(at, ScriptVerb.Key, Text: parts[3], Line: i + 1),
                "screenshot" when parts.Length >= 4 => new ScriptAction(at, ScriptVerb.Screenshot, Text: string.Join(' ', parts[3..]), Line: i + 1),
                "quit" when parts.Length == 3 => new ScriptAction(at, ScriptVerb.Quit, Line: i + 1),
                "click" or "touch" or "key" or "screenshot" or "quit" => throw new ScriptException($"{where}: wrong number of arguments for '{parts[2]}'"),
                _ => throw new ScriptException($"{where}: unknown action '{Printable(parts[2], QuotedChars)}' (click, touch, key, screenshot, quit)"),
            });
        }

        return new Script(actions.OrderBy(a => a.At).ThenBy(a => a.Line).ToArray());
    }

    /// <summary>Text as one printable line: control and other invisible characters as \uXXXX, at most <paramref name="max"/> characters and "...".</summary>
    internal static string Printable(string text, int max)
    {
        var b = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (b.Length >= max)
            {
                b.Append("...");
                break;
            }

            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }

    private static float Number(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptException($"{where}: '{Printable(s, QuotedChars)}' is not a number");

    private static int Index(string s, string where) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ScriptException($"{where}: '{Printable(s, QuotedChars)}' is not a set index");
}

public sealed class ScriptException(string message) : Exception(message);

/// <summary>What a host offers a script: presses, keys, screenshots and quitting.</summary>
public interface IScriptedHost
{
    EngineContext Context { get; }

    /// <summary>Turns a script's <c>touch N</c> into the object to press; set by the game.</summary>
    Func<int, Core.GameObject?>? TouchResolver { get; }

    void Press(Vector2 canvasPoint);

    bool PressObject(Core.GameObject target);

    void PressKey(string key);

    /// <summary>Saves a picture of the screen, or says why it cannot.</summary>
    void Screenshot(string path);

    void Quit();
}

/// <summary>What both hosts do the same way.</summary>
public static class ScriptedHost
{
    /// <summary>Presses where the main camera shows the object's position; false when there is no camera.</summary>
    public static bool PressWhereShown(IScriptedHost host, Core.GameObject target)
    {
        if (host.Context.Rendering.MainCamera is not { } cam)
        {
            return false;
        }

        var p = cam.WorldToScreenPoint(target.Transform.Position);
        host.Press(new Vector2(p.X, p.Y));
        return true;
    }
}

/// <summary>Feeds a script's actions to a host as their times come.</summary>
public sealed class ScriptPlayer(Script script)
{
    private int next;

    public bool Finished => next >= script.Actions.Count;

    /// <summary>Seconds since launch at which the next action is due; infinity when none is left.</summary>
    public double NextAt => Finished ? double.PositiveInfinity : script.Actions[next].At;

    /// <summary>Carries out every action due by this time since launch on the host.</summary>
    public void Run(IScriptedHost host, float secondsSinceLaunch)
    {
        foreach (var action in Due(secondsSinceLaunch))
        {
            Apply(action, host);
        }
    }

    public static void Apply(ScriptAction action, IScriptedHost host)
    {
        switch (action.Verb)
        {
            case ScriptVerb.Click:
                host.Press(action.Point);
                break;
            case ScriptVerb.Touch:
                var target = host.TouchResolver?.Invoke(action.Index);
                if (target is null || !host.PressObject(target))
                {
                    host.Context.Log.Error($"Script line {action.Line}: there is no set {action.Index} to touch.");
                }

                break;
            case ScriptVerb.Key:
                host.PressKey(action.Text);
                break;
            case ScriptVerb.Screenshot:
                host.Screenshot(action.Text);
                break;
            case ScriptVerb.Quit:
                host.Quit();
                break;
        }
    }

    /// <summary>The actions due at or before this time since launch, each once.</summary>
    public IEnumerable<ScriptAction> Due(float secondsSinceLaunch)
    {
        while (next < script.Actions.Count && script.Actions[next].At <= secondsSinceLaunch)
        {
            yield return script.Actions[next++];
        }
    }
}
