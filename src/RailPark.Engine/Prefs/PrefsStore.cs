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
/// torn one. A file that cannot be read is moved aside under a timestamped name and the game starts
/// from defaults; nothing is silently overwritten.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>Unsaved writes older than this are written at the next tick.</summary>
    public const double FlushAfterSeconds = 0.5;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DeviceLog? log;
    private bool dirty;
    private bool failing;
    private double dirtySince;
    private double lastTick;

    /// <summary>A store that lives in memory only (tests, benchmarks).</summary>
    public PrefsStore()
    {
    }

    /// <summary>A store backed by a file; loads it at once.</summary>
    public PrefsStore(string path, DeviceLog? log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    public int SaveCount { get; private set; }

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

        if (path is null)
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

        try
        {
            var bytes = File.ReadAllBytes(path);
            var data = JsonSerializer.Deserialize(bytes, PrefsJson.Default.PrefsFile)
                ?? throw new InvalidDataException("the file is empty");
            if (data.Version != 1)
            {
                throw new InvalidDataException("unknown format version " + data.Version.ToString(CultureInfo.InvariantCulture));
            }

            foreach (var (k, v) in data.Ints ?? [])
            {
                ints[k] = v;
            }

            foreach (var (k, v) in data.Strings ?? [])
            {
                strings[k] = v ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            strings.Clear();
            MoveAside(e.Message, isDirectory: false);
        }
    }

    /// <summary>Renames what stands at the store's path to a timestamped name no other file has, and logs it.</summary>
    private void MoveAside(string reason, bool isDirectory)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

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
