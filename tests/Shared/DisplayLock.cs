namespace RailPark.Tests.Shared;

/// <summary>
/// Holds the virtual display for one test run at a time. The engine's and the game's window tests run
/// in different test processes, which `dotnet test` starts side by side; their windows would open on top
/// of each other and spoil each other's screenshots and clicks. The lock is a file locked for exclusive
/// use, so it is released even when a test process dies.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private readonly FileStream stream;

    private DisplayLock(FileStream stream) => this.stream = stream;

    public static DisplayLock Acquire()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"railpark-display{display}.lock");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try
            {
                return new DisplayLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
