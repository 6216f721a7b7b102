namespace RailPark.Tests.Window;

/// <summary>
/// Holds the virtual display while a game window test runs: the engine's window tests run in another
/// test process at the same time and take the same lock (a file locked for exclusive use).
/// </summary>
internal sealed class DisplayLock : IDisposable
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
