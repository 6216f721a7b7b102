using System.Text.Json;

namespace RailPark.Tests.Cli;

/// <summary>
/// `--seed` reaches the game's one generator: the reward of a pass is drawn from it, so the cash kept
/// after passing the first level follows the seed, and the same seed gives the same cash.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class SeedTests
{
    private static int CashAfterFirstPass(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "railpark-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "pass.txt");
            File.WriteAllText(script, "at 0.5 touch 0\nat 20 quit\n");
            var data = Path.Combine(dir, "data");
            var oldOut = Console.Out;
            Console.SetOut(TextWriter.Null);
            int code;
            try
            {
                code = Program.Main(["play", "--headless", "--frames", "1300", "--script", script, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data]);
            }
            finally
            {
                Console.SetOut(oldOut);
            }

            Assert.Equal(0, code);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return prefs.RootElement.GetProperty("ints").GetProperty("PlayerCash").GetInt32();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_seed_decides_the_reward_of_a_pass()
    {
        var bySeed = new[] { 1, 2, 3, 4 }.Select(CashAfterFirstPass).ToArray();
        Assert.All(bySeed, cash => Assert.InRange(cash, 15, 25));
        Assert.True(bySeed.Distinct().Count() > 1, "every seed gave the same reward: " + string.Join(", ", bySeed));
        Assert.Equal(bySeed[0], CashAfterFirstPass(1));
    }
}
