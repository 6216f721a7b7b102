using System.Globalization;
using System.Text;
using RailPark.Engine.Files;

namespace RailPark;

/// <summary>
/// One game per data folder: a run holds the system's exclusive lock on the folder's lock file for as
/// long as it runs. The lock goes with the process however it ends (a kill included), so a folder is
/// never left locked. The file holds the holder's process id, for the message a second game gives.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "railpark.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder's lock; null, with one line on <paramref name="problems"/> naming the folder,
    /// when another process holds it or the lock file cannot be used.
    /// </summary>
    public static DataFolderLock? Take(string folder, TextWriter problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var path = Path.Combine(folder, FileName);
        FileStream? stream;
        try
        {
            stream = DataFile.TryLock(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.WriteLine($"The data folder '{folder}' cannot be used: its lock file {path} cannot be opened ({e.Message}).");
            return null;
        }

        if (stream is null)
        {
            var holder = Holder(path) is { } pid ? $" (process {pid.ToString(CultureInfo.InvariantCulture)})" : "";
            problems.WriteLine($"The data folder '{folder}' is in use by another RailPark{holder}; one game at a time can use a data folder.");
            return null;
        }

        try
        {
            // Only a note for a second game's message: a full disk that refuses it changes nothing.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException)
        {
        }

        return new DataFolderLock(stream, folder);
    }

    public void Dispose() => stream.Dispose();

    private static int? Holder(string path)
    {
        try
        {
            return DataFile.ReadAll(path, 64) is { } bytes
                && int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
