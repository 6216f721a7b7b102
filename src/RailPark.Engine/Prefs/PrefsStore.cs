using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
/// </summary>
public sealed class PrefsStore
{
    /// <summary>Unsaved writes older than this are written at the next tick.</summary>
    public const double FlushAfterSeconds = 0.5;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DeviceLog? log;
    private readonly Func<string, byte[]> readFile = File.ReadAllBytes;
    private bool dirty;
    private bool unreadable;
    private bool failing;
    private double dirtySince;
    private double lastTick;

    /// <summary>A store that lives in memory only (tests, benchmarks).</summary>
    public PrefsStore()
    {
    }

    /// <summary>A store backed by a file; loads it at once.</summary>
    public PrefsStore(string path, DeviceLog? log)
        : this(path, log, File.ReadAllBytes)
    {
    }

    /// <summary>A store backed by a file, read through <paramref name="readFile"/> (tests stand in a failing disk).</summary>
    public PrefsStore(string path, DeviceLog? log, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        this.path = Path.GetFullPath(path);
        this.log = log;
        this.readFile = readFile;
        Load();
    }

    public string? FilePath => path;

    public int SaveCount { get; private set; }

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
        if (dirty && now - dirtySince >= FlushAfterSeconds)
        {
            Save();
        }
    }

    /// <summary>
    /// Writes the store to its file now if anything changed. A write that fails (disk full, folder
    /// not writable) is logged once, keeps the values in memory as unsaved and is tried again at the
    /// next flush; it never throws into the game.
    /// </summary>
    public void Save()
    {
        if (!dirty)
        {
            return;
        }

        if (path is null || unreadable)
        {
            dirty = false;
            return;
        }

        var data = new PrefsFile { Version = 1, Ints = new(ints), Strings = new(strings) };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(data, PrefsJson.Default.PrefsFile);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // A rename over the old file: a reader (or the next run) sees the old file or the new one, whole.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirtySince = lastTick;
            if (!failing)
            {
                failing = true;
                log?.Error($"Preferences could not be written to {path} ({e.Message}); they are kept in memory and written again later.");
            }

            TryDelete(tmp);
            return;
        }

        if (failing)
        {
            failing = false;
            log?.Info($"Preferences written to {path} again.");
        }

        dirty = false;
        SaveCount++;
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

        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = readFile(path);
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

internal sealed class PrefsFile
{
    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("ints")]
    public Dictionary<string, int>? Ints { get; set; }

    [JsonPropertyName("strings")]
    public Dictionary<string, string>? Strings { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PrefsFile))]
internal sealed partial class PrefsJson : JsonSerializerContext;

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
