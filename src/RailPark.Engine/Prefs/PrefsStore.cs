using System.Buffers;
using System.Globalization;
using System.Text.Json;
using RailPark.Engine.Files;
using RailPark.Engine.Logging;

namespace RailPark.Engine.Prefs;

/// <summary>
/// The persistent key-value store of 32-bit integers and strings. Values live in memory and reach
/// the file within a second of a write (the game loop ticks the store), at every scene load, at quit
/// and on an explicit <see cref="Save"/>. A save writes a temporary file, forces it to disk and renames
/// it over the old one, so a process killed at any moment leaves the old or the new file, never a
/// torn one. A file that is not a preferences file is moved aside under a timestamped name and the game
/// starts from defaults; a file with one value of the wrong kind keeps every other value, the bad one is
/// logged and dropped, and a copy of the file as it was is kept aside. A file that exists but cannot be
/// read (permissions) is reported and left alone: the store lives in memory and never writes over it.
/// Nothing is silently overwritten. A UTF-8 byte-order mark is accepted.
/// <para>
/// With <see cref="WritesInBackground"/> (a window's game) a flush due at a tick puts the values into a
/// kept buffer and leaves the disk's work (the forced write and the rename) to a pool thread, so that a
/// frame neither waits for the disk nor allocates. <see cref="Save"/> is always synchronous: it waits for
/// a write under way and writes the newest values itself.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The JSON writer writes into a kept managed buffer; it holds nothing to release.")]
public sealed class PrefsStore : IThreadPoolWorkItem
{
    /// <summary>Unsaved writes older than this are written at the next tick.</summary>
    public const double FlushAfterSeconds = 0.5;

    /// <summary>The largest preferences file that is read: 1 MB (the game's own file holds a few kilobytes).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DeviceLog? log;
    private readonly Func<string, byte[]> readFile = ReadCapped;
    private bool dirty;
    private bool unreadable;
    private bool failing;
    private double dirtySince;
    private double lastTick;
    private int saveCount;

    // The text of the file is made in a kept buffer by a kept writer; only the thread that owns the store
    // (the game loop's) makes it.
    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText IntsName = JsonEncodedText.Encode("ints");
    private static readonly JsonEncodedText StringsName = JsonEncodedText.Encode("strings");
    private readonly ArrayBufferWriter<byte> text = new(1024);
    private Utf8JsonWriter? json;

    // Writes handed to the background: the file lock is held for the whole of a write (the pool's or a
    // synchronous save), the hand-off lock only while the handed text is put in or taken out.
    private readonly Lock fileLock = new();
    private readonly Lock handOffLock = new();
    private readonly ArrayBufferWriter<byte> handed = new(1024);
    private readonly ArrayBufferWriter<byte> writing = new(1024);
    private readonly string? tmpPath;
    private readonly string? folderPath;
    private readonly ReplacingFileWrite? replacing;
    private bool hasHanded;
    private int queued;
    private Exception? backgroundFailure;
    private bool backgroundSucceeded;

    /// <summary>A store that lives in memory only (tests, benchmarks).</summary>
    public PrefsStore()
    {
    }

    /// <summary>A store backed by a file; loads it at once.</summary>
    public PrefsStore(string path, DeviceLog? log)
        : this(path, log, ReadCapped)
    {
    }

    /// <summary>A store backed by a file, read through <paramref name="readFile"/> (tests stand in a failing disk).</summary>
    public PrefsStore(string path, DeviceLog? log, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        this.path = Path.GetFullPath(path);
        // The temporary file carries the process's id: two processes never write into one.
        tmpPath = TemporaryPath(this.path, Environment.ProcessId);
        folderPath = Path.GetDirectoryName(this.path);
        replacing = new ReplacingFileWrite(this.path, tmpPath);
        this.log = log;
        this.readFile = readFile;
        Load();
    }

    public string? FilePath => path;

    /// <summary>Writes that reached the file (a background one once it is on disk).</summary>
    public int SaveCount => Volatile.Read(ref saveCount);

    /// <summary>Whether a flush due at a tick is written by a pool thread instead of the ticking one (see the class).</summary>
    public bool WritesInBackground { get; set; }

    /// <summary>True when the file exists but could not be read: the store then lives in memory and never writes over it.</summary>
    public bool IsReadOnly => unreadable;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        ints[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        strings[key] = value;
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
        {
            MarkDirty();
        }
    }

    public IReadOnlyDictionary<string, int> Ints => ints;

    public IReadOnlyDictionary<string, string> Strings => strings;

    /// <summary>Called once per frame with a monotonic clock in seconds.</summary>
    public void Tick(double now)
    {
        lastTick = now;
        if (WritesInBackground)
        {
            TakeBackgroundResult();
        }

        if (dirty && now - dirtySince >= FlushAfterSeconds)
        {
            if (WritesInBackground && path is not null && !unreadable)
            {
                HandOff();
            }
            else
            {
                Save();
            }
        }
    }

    /// <summary>Puts the values into the hand-off buffer and has a pool thread write them (one at a time, the newest text).</summary>
    private void HandOff()
    {
        lock (handOffLock)
        {
            WriteText(handed);
            hasHanded = true;
        }

        dirty = false;
        if (Interlocked.Exchange(ref queued, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    /// <summary>The pool thread's part: writes the newest handed text and leaves the result for the next tick.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        Volatile.Write(ref queued, 0);
        FinishWrites();
    }

    /// <summary>On the owning thread: a background write that failed leaves the values unsaved, to be tried again; the first failure and the recovery are logged.</summary>
    private void TakeBackgroundResult()
    {
        Exception? failure;
        bool succeeded;
        bool newerHanded;
        lock (handOffLock)
        {
            failure = backgroundFailure;
            succeeded = backgroundSucceeded;
            newerHanded = hasHanded;
            backgroundFailure = null;
            backgroundSucceeded = false;
        }

        if (failure is not null)
        {
            // Unless something newer is already on its way, the values wait for the next flush.
            if (!dirty && !newerHanded)
            {
                dirty = true;
                dirtySince = lastTick;
            }

            Failed(failure);
        }
        else if (succeeded)
        {
            Recovered();
        }
    }

    /// <summary>
    /// Writes the store to its file now if anything changed, after a write handed to the background (so
    /// the file holds the newest values when it returns). A write that fails (disk full, folder not
    /// writable) is logged once, keeps the values in memory as unsaved and is tried again at the next
    /// flush; it never throws into the game.
    /// </summary>
    public void Save()
    {
        TakeBackgroundResult();
        if (!dirty)
        {
            // A write handed to the background is finished here: at quit it must not be left to the pool.
            FinishWrites();
            TakeBackgroundResult();
            return;
        }

        if (path is null || unreadable)
        {
            dirty = false;
            return;
        }

        lock (fileLock)
        {
            // Newer than anything handed to the background, which is therefore not written at all.
            lock (handOffLock)
            {
                hasHanded = false;
            }

            WriteText(text);
            var failure = WriteFile(text.WrittenSpan);
            if (failure is not null)
            {
                dirtySince = lastTick;
                Failed(failure);
                return;
            }
        }

        Recovered();
        dirty = false;
        Interlocked.Increment(ref saveCount);
    }

    /// <summary>
    /// Finishes a write handed to the background: waits for one under way, and writes one not yet taken
    /// up on this thread. Nothing is left for the pool once it returns.
    /// </summary>
    public void FinishWrites()
    {
        lock (fileLock)
        {
            lock (handOffLock)
            {
                if (!hasHanded)
                {
                    return;
                }

                writing.ResetWrittenCount();
                writing.Write(handed.WrittenSpan);
                hasHanded = false;
            }

            var failure = WriteFile(writing.WrittenSpan);
            lock (handOffLock)
            {
                if (failure is null)
                {
                    Interlocked.Increment(ref saveCount);
                    backgroundSucceeded = true;
                }
                else
                {
                    backgroundFailure = failure;
                }
            }
        }
    }

    /// <summary>The file's text: version, whole numbers and strings, indented, as the store has always written it.</summary>
    private void WriteText(ArrayBufferWriter<byte> into)
    {
        into.ResetWrittenCount();
        if (json is null)
        {
            json = new Utf8JsonWriter(into, new JsonWriterOptions { Indented = true });
        }
        else
        {
            json.Reset(into);
        }

        json.WriteStartObject();
        json.WriteNumber(VersionName, 1);
        json.WriteStartObject(IntsName);
        foreach (var (key, value) in ints)
        {
            json.WriteNumber(key, value);
        }

        json.WriteEndObject();
        json.WriteStartObject(StringsName);
        foreach (var (key, value) in strings)
        {
            json.WriteString(key, value);
        }

        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    /// <summary>Writes the text to the temporary file, forces it to disk and renames it over the file; the failure, if any.</summary>
    private Exception? WriteFile(ReadOnlySpan<byte> bytes) => replacing!.Write(bytes);

    private void Failed(Exception e)
    {
        if (!failing)
        {
            failing = true;
            log?.Error($"Preferences could not be written to {path} ({e.Message}); they are kept in memory and written again later.");
        }
    }

    private void Recovered()
    {
        if (failing)
        {
            failing = false;
            log?.Info($"Preferences written to {path} again.");
        }
    }

    private void MarkDirty()
    {
        if (!dirty)
        {
            dirty = true;
            dirtySince = lastTick;
        }
    }

    private void Load()
    {
        if (path is null)
        {
            return;
        }

        if (Directory.Exists(path))
        {
            // Something else took the file's place; it is kept, renamed, and the store starts empty.
            MoveAside("a folder is in the file's place", isDirectory: true);
            return;
        }

        RemoveStaleTemporaries();
        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = readFile(path);
        }
        catch (DataFileRefusedException e)
        {
            // A FIFO, a device or an oversized file is never read; it is kept, renamed, as a corrupt file is.
            MoveAside("the file " + e.Reason, isDirectory: false);
            return;
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not corrupt, only out of reach (permissions, a failing disk): it is neither moved nor written over.
            unreadable = true;
            log?.Error($"Preferences file {path} exists but cannot be read ({e.Message}); the game plays from defaults and leaves the file as it is.");
            return;
        }

        var dropped = new List<string>();
        try
        {
            ReadInto(bytes, dropped);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            MoveAside(e.Message, isDirectory: false);
            return;
        }

        if (dropped.Count > 0)
        {
            // The good values are kept; the file as it was is kept beside it, and the next save mends it.
            var aside = CopyAside();
            foreach (var what in dropped)
            {
                log?.Error($"Preferences file {path}: {what}; the original file is kept as {aside}.");
            }

            MarkDirty();
        }
    }

    /// <summary>
    /// Reads the file's values. A file that is not a preferences file at all (not JSON, not an object, no
    /// known version, text that is not UTF-8) throws; a single value of the wrong kind is left out and described in <paramref name="dropped"/>.
    /// </summary>
    private void ReadInto(byte[] bytes, List<string> dropped)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        if (text.IsEmpty)
        {
            throw new InvalidDataException("the file is empty");
        }

        using var doc = JsonDocument.Parse(text.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file holds " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != 1)
        {
            throw new InvalidDataException("unknown format version " + (root.TryGetProperty("version", out var raw) ? raw.GetRawText() : "(none)"));
        }

        if (Section(root, "ints", dropped) is { } intSection)
        {
            foreach (var item in intSection.EnumerateObject())
            {
                if (item.Value.ValueKind == JsonValueKind.Number && item.Value.TryGetInt32(out var n))
                {
                    ints[item.Name] = n;
                }
                else if (item.Value.ValueKind == JsonValueKind.Number && item.Value.TryGetDecimal(out var big) && decimal.Truncate(big) == big)
                {
                    // A whole number beyond 32 bits: the nearest value the store can hold.
                    var nearest = big < 0 ? int.MinValue : int.MaxValue;
                    ints[item.Name] = nearest;
                    dropped.Add($"\"{item.Name}\" is {item.Value.GetRawText()}, beyond a 32-bit whole number; it reads as {nearest.ToString(CultureInfo.InvariantCulture)}");
                }
                else
                {
                    dropped.Add($"\"{item.Name}\" is {item.Value.GetRawText()}, not a whole number; it is dropped");
                }
            }
        }

        if (Section(root, "strings", dropped) is { } stringSection)
        {
            foreach (var item in stringSection.EnumerateObject())
            {
                if (item.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    strings[item.Name] = item.Value.GetString() ?? "";
                }
                else
                {
                    dropped.Add($"\"{item.Name}\" is {item.Value.GetRawText()}, not a string; it is dropped");
                }
            }
        }
    }

    private static JsonElement? Section(JsonElement root, string name, List<string> dropped)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"\"{name}\" is {section.ValueKind.ToString().ToLowerInvariant()}, not an object; its values are dropped");
            return null;
        }

        return section;
    }

    /// <summary>Copies the file to a timestamped name no other file has; returns that name, or why it could not be copied.</summary>
    private string CopyAside()
    {
        var aside = AsideName();
        try
        {
            File.Copy(path!, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(could not be copied: {e.Message})";
        }
    }

    private string AsideName()
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>Renames what stands at the store's path to a timestamped name no other file has, and logs it.</summary>
    private void MoveAside(string reason, bool isDirectory)
    {
        var aside = AsideName();

        try
        {
            if (isDirectory)
            {
                Directory.Move(path!, aside);
            }
            else
            {
                File.Move(path!, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be moved: {e.Message})";
        }

        log?.Error($"Preferences file {path} could not be read ({reason}); it was moved to {aside} and the game starts from defaults.");
    }

    /// <summary>The temporary file a process writes the store into before it renames it over the file.</summary>
    public static string TemporaryPath(string path, int processId) =>
        path + "." + processId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>Reads the file when it is a regular file under <see cref="MaxFileBytes"/>; never waits on a FIFO nor reads a device.</summary>
    private static byte[] ReadCapped(string file) =>
        DataFile.ReadAll(file, MaxFileBytes) ?? throw new FileNotFoundException($"{file} is gone", file);

    /// <summary>
    /// Deletes temporary files left by saves that were killed: the one of the older single name, and those
    /// of processes that no longer run (on Linux, where that can be told).
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        var name = Path.GetFileName(path!);
        try
        {
            if (!Directory.Exists(folderPath))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(folderPath!, name + ".*tmp"))
            {
                var middle = Path.GetFileName(file).AsSpan()[name.Length..];
                var stale = middle.SequenceEqual(".tmp")
                    || (OperatingSystem.IsLinux() && middle.EndsWith(".tmp") && middle.Length > 5
                        && int.TryParse(middle[1..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                        && pid != Environment.ProcessId && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)));
                if (stale)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to overwrite.
        }
    }
}

/// <summary>Static view of the running context's preferences store, as game code reads it.</summary>
public static class PlayerPrefs
{
    private static PrefsStore Store => EngineContext.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void Save() => Store.Save();
}
