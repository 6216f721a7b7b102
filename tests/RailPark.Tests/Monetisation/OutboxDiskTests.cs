using System.Text.Json;
using RailPark.Sdk.Analytics;
using RailPark.Tests.Shared;

namespace RailPark.Tests.Monetisation;

/// <summary>An outbox on a disk that fills up, and with something other than a file in its place.</summary>
public class OutboxDiskTests
{
    [SmallDiskFact]
    public void Events_the_full_disk_refuses_wait_and_reach_the_file_whole_and_in_order_once_there_is_room()
    {
        using var disk = new SmallDisk(64);
        var path = Path.Combine(disk.Path, "analytics-game.jsonl");
        var problems = new StringWriter();
        var outbox = new Outbox(path, problems);
        var analytics = new GameAnalyticsStandIn(outbox);
        // Written while there is still room, so it must be the first line of the file at the end.
        analytics.NewDesignEvent("before", 1);
        disk.Fill();

        // Events long enough that one reaches past the disk's last byte.
        var name = new string('z', 1500);
        for (var i = 0; i < 20; i++)
        {
            analytics.NewDesignEvent(name + i, i);
        }

        Assert.True(outbox.PendingLines > 0);
        Assert.All(File.ReadAllLines(path), l => JsonDocument.Parse(l).Dispose()); // never a torn line
        // ReadAllLines would hide a last line that is complete JSON but lacks its line break. The
        // next append would then be glued onto it.
        Assert.True(File.ReadAllText(path).EndsWith('\n'));

        disk.Free();
        analytics.NewDesignEvent("after", 2);
        // Disposed before the file is read, so lines still waiting have had their last chance to
        // be written.
        outbox.Dispose();

        var lines = File.ReadAllLines(path);
        // One event before the disk filled, 20 while it was full and one after: 1 + 20 + 1 = 22.
        Assert.Equal(22, lines.Length);
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Contains("\"eventId\":\"before\"", lines[0], StringComparison.Ordinal);
        for (var i = 0; i < 20; i++)
        {
            Assert.Contains($"\"eventId\":\"{name}{i}\"", lines[i + 1], StringComparison.Ordinal);
        }

        Assert.Contains("\"eventId\":\"after\"", lines[21], StringComparison.Ordinal);
        // Many events met the full disk, but the trouble is told once and not once per event.
        var told = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", told, StringComparison.Ordinal);
    }

    [SmallDiskFact]
    public void Closing_on_a_full_disk_never_throws()
    {
        using var disk = new SmallDisk(64);
        var outbox = new Outbox(Path.Combine(disk.Path, "analytics-mobile.jsonl"), new StringWriter());
        disk.Fill();
        var analytics = new MobileAnalyticsStandIn(outbox);
        for (var i = 0; i < 10; i++)
        {
            analytics.LogEvent(new string('q', 2000) + i);
        }

        // There is no assertion because an exception is the only failure looked for. The second
        // call checks that disposing again is harmless too.
        outbox.Dispose();
        outbox.Dispose();
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("/dev/full", "is a character device, not a regular file")]
    public void Something_other_than_a_file_in_the_outbox_place_is_left_alone_and_the_events_are_kept_in_memory(string what, string reason)
    {
        // FIFOs made by mkfifo and /dev/full are relied on here, so on other systems the test
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("railpark-outbox-");
        try
        {
            var path = Path.Combine(folder.FullName, "analytics-game.jsonl");
            if (what == "fifo")
            {
                using var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]))!;
                mk.WaitForExit();
            }
            else
            {
                // In this case the parameter is itself the link's target. Writes to /dev/full fail
                // as if the disk were full.
                File.CreateSymbolicLink(path, what);
            }

            var problems = new StringWriter();
            using (var outbox = new Outbox(path, problems))
            {
                // The reason is kept in Refused, and the problems writer stays empty, as checked
                // below. The event is still readable from Lines.
                Assert.Contains(path + " " + reason, outbox.Refused, StringComparison.Ordinal);
                new GameAnalyticsStandIn(outbox).NewDesignEvent("kept", 1);
                Assert.Single(outbox.Lines);
            }

            Assert.Empty(problems.ToString());
            // The odd entry is still there under its name, with no replacement or temporary file
            // beside it.
            Assert.Equal(["analytics-game.jsonl"], folder.GetFileSystemInfos().Select(f => f.Name));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
