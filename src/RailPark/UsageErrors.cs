using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace RailPark;

/// <summary>
/// Turns a command line that cannot be run into one line on standard error that names the option or
/// command and the value, and exit code 2. The parser's own messages are not shown: they name .NET
/// types ("Nullable`1") and come with the whole help text.
/// </summary>
public static class UsageErrors
{
    public const int ExitCode = 2;

    /// <summary>Commands a user may look for here that another program runs, and where to find them.</summary>
    private static readonly Dictionary<string, string> Elsewhere = new(StringComparer.Ordinal)
    {
        ["bench"] = "not a command of the game; the performance figures are printed by dotnet run --project bench/RailPark.Bench -c Release",
    };

    /// <summary>Writes the first usage error and returns <see cref="ExitCode"/>; null when the command line can be run.</summary>
    public static int? Report(ParseResult parsed, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        ArgumentNullException.ThrowIfNull(errors);
        if (parsed.Errors.Count == 0 || parsed.Action is HelpAction)
        {
            return null;
        }

        errors.WriteLine(Describe(parsed).TrimEnd('.') + " (see --help)");
        return ExitCode;
    }

    /// <summary>The one-line description of the first usage error of a command line.</summary>
    public static string Describe(ParseResult parsed)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        if (parsed.UnmatchedTokens.Count > 0)
        {
            var token = parsed.UnmatchedTokens[0];
            if (parsed.CommandResult.Command is RootCommand && Elsewhere.TryGetValue(token, out var instead))
            {
                return $"'{token}': {instead}";
            }

            var where = parsed.CommandResult.Command is RootCommand ? "" : $" for '{parsed.CommandResult.Command.Name}'";
            return token.StartsWith('-')
                ? $"{token}: unknown option{where}"
                : $"'{token}': unknown command or argument{where}";
        }

        var error = parsed.Errors[0];
        var option = OptionOf(error.SymbolResult);
        if (option is null)
        {
            if (error.SymbolResult is CommandResult { Command.Subcommands.Count: > 0 } command)
            {
                return $"{command.Command.Name}: a command is missing (one of: {string.Join(", ", command.Command.Subcommands.Select(c => c.Name))})";
            }

            return "the command line cannot be run: " + OneLine(error.Message);
        }

        var name = option.Option.Name;
        if (error.Message.StartsWith(name + ":", StringComparison.Ordinal))
        {
            return OneLine(error.Message); // this program's own value check, already in this form
        }

        var values = option.Tokens.Select(t => t.Value).ToArray();
        if (values.Length == 0)
        {
            return $"{name}: a value is missing";
        }

        if (values.Length > 1 && option.Option.Arity.MaximumNumberOfValues == 1)
        {
            return $"{name}: takes one value, given {string.Join(", ", values.Select(v => $"'{v}'"))}";
        }

        return $"{name}: '{values[^1]}' is not {Expected(option.Option.ValueType)}";
    }

    /// <summary>A custom parser for a path option: the value must be a non-empty path.</summary>
    public static string? Path(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (!IsPath(text))
        {
            result.AddError($"{OptionName(result)}: '{text}' is not a path");
            return null;
        }

        return text;
    }

    /// <summary>A custom parser for a list of paths: each must be a non-empty path.</summary>
    public static string[] Paths(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var values = result.Tokens.Select(t => t.Value).ToArray();
        if (values.FirstOrDefault(v => !IsPath(v)) is { } bad)
        {
            result.AddError($"{OptionName(result)}: '{bad}' is not a path");
        }

        return values;
    }

    private static bool IsPath(string text) => text.Length > 0 && !text.Contains('\0', StringComparison.Ordinal);

    private static string OptionName(SymbolResult result) => OptionOf(result)?.Option.Name ?? "the value";

    private static OptionResult? OptionOf(SymbolResult? result)
    {
        for (var r = result; r is not null; r = r.Parent)
        {
            if (r is OptionResult o)
            {
                return o;
            }
        }

        return null;
    }

    private static string Expected(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsArray)
        {
            t = t.GetElementType()!;
        }

        return t == typeof(int) ? $"a whole number from {int.MinValue} to {int.MaxValue}"
            : t == typeof(long) ? "a whole number"
            : t == typeof(double) || t == typeof(float) ? "a number"
            : t == typeof(bool) ? "true or false"
            : "a usable value";
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
