using RailPark.Tests.Shared;

namespace RailPark.Tests.Window;

/// <summary>The compiling profile a start keeps in the data folder: only a cache, written by the game that holds the folder.</summary>
public class StartupProfileTests
{
    private const string Profile = StartupProfile.FileName;

    private static readonly string[] Board = ["play", "--frames", "3", "--size", "360x640", "--seed", "3"];

    [GameWindowFact]
    public void A_start_over_a_missing_damaged_or_empty_profile_plays_as_ever_and_leaves_a_profile_the_next_start_plays_with()
    {
        var dir = Directory.CreateTempSubdirectory("railpark-profile-").FullName;
        try
        {
            // A profile as a start leaves it, the first start's own figures beside it.
            var first = Path.Combine(dir, "first");
            var (firstLog, recorded) = Start(first, planted: null);
            Assert.True(recorded.Length > 64, "a start over a fresh folder should leave its profile");

            var broken = recorded.ToArray();
            for (var i = broken.Length / 3; i < broken.Length; i += 7)
            {
                broken[i] ^= 0x5A;
            }

            var cases = new (string Name, byte[]? Planted)[]
            {
                ("kept from the start before", recorded),
                ("empty", []),
                ("cut short", recorded[..(recorded.Length / 2)]),
                ("bytes changed", broken),
                ("not a profile", [.. Enumerable.Range(0, 4096).Select(i => (byte)((i * 131) + 7))]),
            };
            foreach (var (name, planted) in cases)
            {
                var (log, written) = Start(Path.Combine(dir, name), planted);
                Assert.True(written.Length > 64, name + ": the start should write its own profile");
                if (name != "kept from the start before")
                {
                    Assert.NotEqual(planted, written);
                }

                // The profile changes how soon code is ready, nothing the game does or logs.
                Assert.Equal(Lines(firstLog), Lines(log));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [GameWindowFact]
    public void A_game_refused_a_folder_another_holds_leaves_that_folders_profile_alone()
    {
        var dir = Directory.CreateTempSubdirectory("railpark-profile-held-").FullName;
        try
        {
            byte[] planted = [.. Enumerable.Range(0, 512).Select(i => (byte)i)];
            File.WriteAllBytes(Path.Combine(dir, Profile), planted);
            using (var held = DataFolderLock.Take(dir, TextWriter.Null))
            {
                Assert.NotNull(held);
                using (DisplayLock.Acquire())
                {
                    var (code, output) = GameProcess.Run([.. Board, "--data-dir", dir]);
                    Assert.True(code == 2, output);
                }
            }

            Assert.Equal(planted, File.ReadAllBytes(Path.Combine(dir, Profile)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One start on the board over a folder holding <paramref name="planted"/> as its profile (none when null): its log and the profile it left.</summary>
    private static (string[] Log, byte[] Profile) Start(string folder, byte[]? planted)
    {
        Directory.CreateDirectory(folder);
        if (planted is not null)
        {
            File.WriteAllBytes(Path.Combine(folder, Profile), planted);
        }

        (int Code, string Out, string Err) run;
        using (DisplayLock.Acquire())
        {
            run = GameProcess.RunApart([.. Board, "--data-dir", folder]);
        }

        Assert.True(run.Code == 0, run.Out + run.Err);
        Assert.Equal(["ERROR Done_Initialization"], run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var file = Path.Combine(folder, Profile);
        return (File.ReadAllLines(Path.Combine(folder, "device.log")), File.Exists(file) ? File.ReadAllBytes(file) : []);
    }

    /// <summary>The log's lines without their time stamps.</summary>
    private static string[] Lines(string[] log) => [.. log.Select(l => l.Length > 0 && char.IsDigit(l[0]) && l.IndexOf(' ', StringComparison.Ordinal) is > 0 and var at ? l[(at + 1)..] : l)];
}
