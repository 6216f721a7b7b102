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
/// </summary>
public sealed class Script
{
    private Script(IReadOnlyList<ScriptAction> actions) => Actions = actions;

    public IReadOnlyList<ScriptAction> Actions { get; }

    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot be read ({e.Message})");
        }

        return Parse(text, path);
    }

    public static Script Parse(string text, string source = "script")
    {
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"{source}:{i + 1}";
            if (parts.Length < 3 || parts[0] != "at")
            {
                throw new ScriptException($"{where}: expected 'at <seconds> <action> ...', got '{line}'");
            }

            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !float.IsFinite(at))
            {
                throw new ScriptException($"{where}: '{parts[1]}' is not a time in seconds");
            }

            actions.Add(parts[2] switch
            {
                "click" when parts.Length == 5 => new ScriptAction(at, ScriptVerb.Click, new Vector2(Number(parts[3], where), Number(parts[4], where)), Line: i + 1),
                "touch" when parts.Length == 4 => new ScriptAction(at, ScriptVerb.Touch, Index: Index(parts[3], where), Line: i + 1),
                "key" when parts.Length == 4 => new ScriptAction(at, ScriptVerb.Key, Text: parts[3], Line: i + 1),
                "screenshot" when parts.Length >= 4 => new ScriptAction(at, ScriptVerb.Screenshot, Text: string.Join(' ', parts[3..]), Line: i + 1),
                "quit" when parts.Length == 3 => new ScriptAction(at, ScriptVerb.Quit, Line: i + 1),
                "click" or "touch" or "key" or "screenshot" or "quit" => throw new ScriptException($"{where}: wrong number of arguments for '{parts[2]}'"),
                _ => throw new ScriptException($"{where}: unknown action '{parts[2]}' (click, touch, key, screenshot, quit)"),
            });
        }

        return new Script(actions.OrderBy(a => a.At).ThenBy(a => a.Line).ToArray());
    }

    private static float Number(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptException($"{where}: '{s}' is not a number");

    private static int Index(string s, string where) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ScriptException($"{where}: '{s}' is not a set index");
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
