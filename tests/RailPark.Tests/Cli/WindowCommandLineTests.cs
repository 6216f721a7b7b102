/*
 * Holds the quick reader of window arguments to the answers of the System.CommandLine parser. Each
 * data row is one string that Split cuts at '|' into an argument array. A row of ReadHere must
 * give the Start built from the parser's own results, and a row of LeftToTheParser must give null.
 * The other tests walk the parser's command tree for reserved words and compare how both routes
 * report an exception. Capture swaps the process-wide Console.Error, so the class belongs to the
 * console collection.
 */
using System.CommandLine;

namespace RailPark.Tests.Cli;

/// <summary>The window's command lines read without the parser: read as the parser reads them, or left to it.</summary>
[Collection(ConsoleCollection.Name)]
public class WindowCommandLineTests
{
    /// <summary>
    /// The empty row stands for a start with no arguments. A seed of nine digits is read here,
    /// while the ten-digit row below goes to the parser even though 1234567890 fits an int.
    /// </summary>
    public static TheoryData<string> ReadHere => new()
    {
        "",
        "--data-dir|/tmp/rail park",
        "--data-dir|relative/folder|--size|600x800|--seed|12|--level|3|--verbose",
        "--verbose|--data-dir|d",
        "--size| 540X960 |--script|moves.txt",
        "--seed|007",
        "--seed|999999999",
        "--data-dir|[diagram]",
        "play",
        "play|--frames|3|--data-dir|/tmp/x",
        "play|--frames|0|--verbose|--level|199|--size|1024x768",
    };

    /// <summary>
    /// The row "--data-dir|" splits into the option and an empty value. Order matters too:
    /// "--seed|3|play" puts an option before the command and must give null.
    /// </summary>
    public static TheoryData<string> LeftToTheParser => new()
    {
        "--help", "-h", "-?", "/?", "--version", "[diagram]", "--",
        "--data-dir=/tmp/x", "--data-dir:/tmp/x", "--data-dir", "--data-dir|", "--data-dir|@args.rsp", "@args.rsp",
        "--data-dir|--verbose", "--data-dir|play", "--data-dir|levels", "--data-dir|/h",
        "--seed|-1", "--seed|+1", "--seed|1e3", "--seed|1234567890", "--seed|x", "--seed|1|--seed|2",
        "--verbose|true", "--verbose|false", "--verbose|--verbose",
        "--size|wide", "--size|0x0", "--frames|3", "--seed|3|play", "--install-desktop-entry",
        "play|--headless", "play|--daily", "play|--date|2027-01-01", "play|--frames|-1", "play|play",
        "levels|check", "levels", "fly", "bench",
    };

    [Theory]
    [MemberData(nameof(ReadHere))]
    public void A_window_start_is_read_as_the_parser_reads_it(string line)
    {
        var args = Split(line);
        var start = WindowCommandLine.TryRead(args, Program.WindowSize);
        Assert.NotNull(start);

        var parsed = Program.Commands().Parse(args);
        // A line the parser rejects has no values worth comparing, so it must parse cleanly first.
        Assert.Empty(parsed.Errors);
        Assert.Empty(parsed.UnmatchedTokens);
        var play = parsed.CommandResult.Command.Name == "play";
        Assert.True(play || parsed.CommandResult.Command is RootCommand);
        // Start gets no value for these three switches, so the comparison below could not notice
        // them. Each is asked for only under its own command.
        Assert.False(play && parsed.GetValue<bool>("--headless"));
        Assert.False(play && parsed.GetValue<bool>("--daily"));
        Assert.False(!play && parsed.GetValue<bool>("--install-desktop-entry"));
        // Frames is null without play. The row "play" alone compares against the parser's default
        // for the option.
        var expected = new WindowCommandLine.Start(
            parsed.GetValue<string?>("--data-dir"),
            parsed.GetValue<int?>("--seed"),
            parsed.GetValue<int?>("--level"),
            parsed.GetValue<(int, int)?>("--size"),
            parsed.GetValue<string?>("--script"),
            parsed.GetValue<bool>("--verbose"),
            play ? parsed.GetValue<int>("--frames") : null);
        Assert.Equal(expected, start);
    }

    [Theory]
    [MemberData(nameof(LeftToTheParser))]
    public void Anything_else_is_left_to_the_parser(string line) => Assert.Null(WindowCommandLine.TryRead(Split(line), Program.WindowSize));

    [Fact]
    public void No_command_or_alias_of_the_parser_is_taken_as_a_value()
    {
        // Collected from the live command tree, so a command or option added to the parser is
        // checked without editing this test.
        var words = new List<string>();
        var commands = new Stack<Command>([Program.Commands()]);
        while (commands.TryPop(out var command))
        {
            foreach (var option in command.Options)
            {
                words.Add(option.Name);
                words.AddRange(option.Aliases);
            }

            foreach (var sub in command.Subcommands)
            {
                words.Add(sub.Name);
                words.AddRange(sub.Aliases);
                commands.Push(sub);
            }
        }

        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(words);
        foreach (var word in words.Distinct())
        {
            Assert.True(WindowCommandLine.TryRead(["--data-dir", word], Program.WindowSize) is null, $"'{word}' was taken as a value");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exception_out_of_a_window_start_is_reported_as_the_parser_reports_one(bool cancelled)
    {
        Exception Fault() => cancelled ? new OperationCanceledException() : new Fault();

        var root = new RootCommand();
        root.SetAction(int (_) => throw Fault());
        var (parserCode, parserErr) = Capture(() => root.Parse([]).Invoke());
        // Console.Error is read inside the lambda, after Capture has replaced it, so the report
        // lands in the captured text.
        var (code, err) = Capture(() => WindowCommandLine.Invoke(() => throw Fault(), Console.Error));

        Assert.Equal(parserCode, code);
        Assert.Equal(parserErr, err);
        // Pins the text itself, since two equal outputs could both be wrong. A cancellation prints
        // nothing.
        Assert.Equal(cancelled ? "" : "Unhandled exception: the window could not start" + Environment.NewLine, err);
    }

    /// <summary>
    /// Splitting an empty string would give one empty argument instead of none.
    /// </summary>
    private static string[] Split(string line) => line.Length == 0 ? [] : line.Split('|');

    private static (int Code, string Err) Capture(Func<int> run)
    {
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(stderr);
        try
        {
            // The tuple is evaluated left to right, so run has finished writing before the text is
            // taken.
            return (run(), stderr.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
        }
    }

    private sealed class Fault : Exception
    {
        /// <summary>
        /// A fixed text leaves out the stack trace, which would differ between the two routes.
        /// </summary>
        public override string ToString() => "the window could not start";
    }
}
