/*
 * Feeds the game unusable script files and checks how it refuses them. Each theory row names a
 * kind of bad file; the switch creates it, a separate game process is run on it, and one set of
 * assertions covers all the kinds. That process must end by itself with exit code 2, even for a
 * pipe or an endless device.
 */
using RailPark.Tests.Window;

namespace RailPark.Tests.Cli;

/// <summary>Script files the game cannot use: each is refused with exit code 2 and one printable line, never read without end.</summary>
public sealed class ScriptFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("railpark-script-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string> BadScripts => new()
    {
        { "/dev/zero", "cannot be read as a script (it is a character device, not a regular file)" },
        { "fifo", "cannot be read as a script (it is a FIFO, not a regular file)" },
        { "oversized", "over its cap of 4194304 bytes" },
        { "too many lines", "the script has more than 100000 lines" },
        { "nul bytes", ":2: not a text script (control character 0x00 at column 9)" },
        { "not utf-8", "not a text script (it is not UTF-8 text)" },
        { "escape codes", ":1: not a text script (control character 0x1b at column 7)" },
        { "odd letters", ":1: unknown action 'cl\\u200bick' (click, touch, key, screenshot, quit)" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_is_not_a_small_text_file_exits_2_with_one_printable_line(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(dir, "script.txt");
        switch (kind)
        {
            case "/dev/zero":
                path = kind;
                break;
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mk.WaitForExit();
                }

                break;
            case "oversized":
                using (var big = File.Create(path))
                {
                    // Setting the length makes the file one byte too long without writing any
                    // content.
                    big.SetLength(Engine.Hosting.Script.MaxBytes + 1);
                }

                break;
            case "too many lines":
                // The 100001 lines of 12 bytes come to 1200012 bytes, well below the size cap, so
                // it is the line limit that refuses the file.
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("# a comment\n", Engine.Hosting.Script.MaxLines + 1)));
                break;
            case "nul bytes":
                File.WriteAllBytes(path, [.. "at 1 quit\n"u8, .. "at 2 cli\0\0\0k 1 2\n"u8]);
                break;
            case "not utf-8":
                // The bytes 0xff and 0xfe occur nowhere in valid UTF-8.
                File.WriteAllBytes(path, [.. "at 1 "u8, 0xff, 0xfe, 0x80, .. " quit\n"u8]);
                break;
            case "escape codes":
                // The escape character follows the six characters "at 1 k", hence column 7.
                // Printed raw, the sequence would clear a terminal.
                File.WriteAllText(path, "at 1 k\u001b[2Jey Space\n");
                break;
            default:
                File.WriteAllText(path, "at 1 cl\u200bick 1 2\n");
                break;
        }

        var (code, output, errors) = GameProcess.RunApart("play", "--headless", "--frames", "1", "--script", path, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.StartsWith(path, line, StringComparison.Ordinal);
        // Zero-width spaces are not control characters and would pass this check, so the expected
        // text has to cover them.
        Assert.DoesNotContain(line, c => char.IsControl(c));
        // This is how the lines of a .NET stack trace begin.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }
}
