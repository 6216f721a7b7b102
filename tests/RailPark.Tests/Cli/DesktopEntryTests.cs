/*
 * Checks how DesktopEntry turns a program path into an Exec line and installs the entry with its
 * icon. Quote escapes one path, ExecLine chooses between the program and the dotnet host, and
 * Install writes the files below a given folder, returning 0 or 2. The tests pass temporary
 * folders as that home, so the user's real menu is left alone.
 */
using System.Diagnostics;

namespace RailPark.Tests.Cli;

public class DesktopEntryTests
{
    /// <summary>
    /// Escaping happens in two layers, once for the quoted argument and once for the entry's string
    /// value. A quote mark thus gets two backslashes before it, and a single backslash becomes
    /// four.
    /// </summary>
    [Theory]
    [InlineData("/opt/RailPark/RailPark", "/opt/RailPark/RailPark")]
    [InlineData("/home/ann/My Games/RailPark", "\"/home/ann/My Games/RailPark\"")]
    // Characters a shell or the desktop would act on stay literal: escaped inside the quotes, % doubled.
    [InlineData("/tmp/a\"b", "\"/tmp/a\\\\\"b\"")]
    [InlineData("/tmp/$HOME`id`", "\"/tmp/\\\\$HOME\\\\`id\\\\`\"")]
    [InlineData("/tmp/back\\slash", "\"/tmp/back\\\\\\\\slash\"")]
    [InlineData("/tmp/100%u", "\"/tmp/100%%u\"")]
    [InlineData("/tmp/x;rm -rf ~", "\"/tmp/x;rm -rf ~\"")]
    public void A_program_path_is_quoted_for_the_exec_line(string path, string expected) =>
        Assert.Equal(expected, DesktopEntry.Quote(path));

    /// <summary>
    /// A line break ends the value in a desktop entry, so the rest of the path would be read as a
    /// key of its own.
    /// </summary>
    [Fact]
    public void A_path_with_a_line_break_is_refused_rather_than_written_into_the_entry() =>
        Assert.Throws<ArgumentException>(() => DesktopEntry.Quote("/tmp/a\nExec=evil"));

    /// <summary>
    /// When the running process is the dotnet host, the assembly has to follow as its argument;
    /// otherwise the assembly path is left out.
    /// </summary>
    [Theory]
    [InlineData("/opt/rp/RailPark", "/ignored/RailPark.dll", "/opt/rp/RailPark")]
    [InlineData("/usr/share/dotnet/dotnet", "/src/My Game/RailPark.dll", "/usr/share/dotnet/dotnet \"/src/My Game/RailPark.dll\"")]
    public void The_exec_line_starts_the_published_program_or_the_assembly_through_the_dotnet_host(string process, string assembly, string expected) =>
        Assert.Equal(expected, DesktopEntry.ExecLine(process, assembly));

    [Fact]
    public void Installing_puts_the_entry_and_the_256_pixel_icon_in_the_users_folders()
    {
        var home = Path.Combine(Path.GetTempPath(), "railpark-entry-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var code = DesktopEntry.Install(output, new StringWriter(), home, DesktopEntry.Quote("/opt/Rail Park/RailPark"));

            Assert.Equal(0, code);
            var entry = Path.Combine(home, "applications", "railpark.desktop");
            var text = File.ReadAllText(entry);
            // The line breaks on both sides make this match the whole line, not just a part of it.
            Assert.Contains("\nExec=\"/opt/Rail Park/RailPark\"\n", text, StringComparison.Ordinal);
            Assert.Contains("\nIcon=railpark\n", text, StringComparison.Ordinal);
            Assert.Single(text.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal));
            Assert.Contains(entry, output.ToString(), StringComparison.Ordinal);

            var icon = File.ReadAllBytes(Path.Combine(home, "icons", "hicolor", "256x256", "apps", "railpark.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[..4]);
            // The PNG header's width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(256, (icon[18] << 8) | icon[19]);
            Assert.Equal(256, (icon[22] << 8) | icon[23]);

            // This part runs only where the validator is on the PATH. It must also print nothing,
            // so a mere warning fails the test.
            if ((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "desktop-file-validate"))))
            {
                using var check = Process.Start(new ProcessStartInfo("desktop-file-validate", entry) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                var said = check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd();
                check.WaitForExit();
                Assert.True(check.ExitCode == 0 && said.Length == 0, said);
            }
        }
        finally
        {
            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_with_exit_code_2()
    {
        var file = Path.GetTempFileName();
        try
        {
            var errors = new StringWriter();
            // No folder can be created below a regular file, so the failure does not depend on the
            // rights of the user running the tests.
            Assert.Equal(2, DesktopEntry.Install(new StringWriter(), errors, Path.Combine(file, "below-a-file"), "RailPark"));
            Assert.Contains("could not be installed", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
