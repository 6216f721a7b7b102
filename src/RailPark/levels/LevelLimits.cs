using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace RailPark.Game;

/// <summary>
/// The limits a level file must keep (docs/levels.md, "Limits"), and the careful reading that comes before
/// the level is looked at: only a regular file is opened, never more than <see cref="MaxFileBytes"/> is
/// read, and the text must be UTF-8 with every field given once. Whatever passes here and the loader's
/// own limits is small enough for the checker to solve in well under a second.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file: 1 MiB. Real boards take a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Most trains on one board; the checker's search grows as 2 to the power of this.</summary>
    public const int MaxSets = LevelSolver.MaxSets;

    /// <summary>Most waypoints on one track.</summary>
    public const int MaxWaypoints = 256;

    /// <summary>Longest track, waypoint 0 to the last, in table units.</summary>
    public const float MaxTrackLength = 60f;

    /// <summary>Largest tries budget (the HUD shows two digits).</summary>
    public const int MaxTries = 99;

    /// <summary>Most props on one board.</summary>
    public const int MaxProps = 64;

    /// <summary>Props that remember something (a latch, a lever): each doubles the states the checker may search.</summary>
    public const int MaxMemoryBits = 4;

    /// <summary>Longest level name, in characters.</summary>
    public const int MaxNameLength = 100;

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The bytes of a level file, or a <see cref="LevelFileException"/> that is <see cref="LevelFileException.Unreadable"/>
    /// for a missing file, a folder, a pipe or a device (nothing is opened that could block or never end),
    /// and plain for a file over the size limit.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        FileInfo info;
        long length;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? throw Unreadable(path, "is a link to nothing that can be read");
            }

            if (!info.Exists)
            {
                throw Unreadable(path, Directory.Exists(info.FullName) ? "is a folder, not a level file" : "no such file");
            }

            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Unreadable(path, "cannot be read: " + e.Message);
        }

        // Pipes, sockets and devices have no size: reading one could wait for ever or never end.
        if (length == 0)
        {
            throw Unreadable(path, "is not a regular file with content (a pipe, a device or an empty file); it is not read");
        }

        if (length > MaxFileBytes)
        {
            throw TooLarge(path, length);
        }

        try
        {
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var buffer = new byte[length + 1];
            var total = 0;
            while (total < buffer.Length)
            {
                var read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            if (total > length)
            {
                throw Unreadable(path, "grew while it was read; it is not read"); // never more than it said it held
            }

            return buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(path, "cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Walks the whole text once before it is read as a level: every string is valid UTF-8 and can be read
    /// as text, and no object names a field twice. The fault names the JSON path, as the loader's do.
    /// </summary>
    public static void CheckText(ReadOnlySpan<byte> utf8, string source)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var frames = new List<Frame>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        frames.Add(new Frame(isArray: false));
                        break;
                    case JsonTokenType.StartArray:
                        frames.Add(new Frame(isArray: true));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        AfterValue();
                        break;
                    case JsonTokenType.PropertyName:
                        var top = frames[^1];
                        top.Name = "";
                        var name = Text(ref reader);
                        top.Name = name;
                        if (!top.Seen.Add(name))
                        {
                            throw new LevelFileException(source, Here(), "is given twice; each field may be given once");
                        }

                        break;
                    case JsonTokenType.String:
                        Text(ref reader);
                        AfterValue();
                        break;
                    default:
                        AfterValue();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new LevelFileException(source, "$", "is not valid JSON: " + e.Message);
        }

        void AfterValue()
        {
            if (frames.Count > 0 && frames[^1].IsArray)
            {
                frames[^1].Index++;
            }
        }

        // The path of the value being read: each open array adds its index, each open object the field's name.
        string Here()
        {
            var text = new StringBuilder("$");
            foreach (var f in frames)
            {
                if (f.IsArray)
                {
                    text.Append('[').Append(f.Index.ToString(CultureInfo.InvariantCulture)).Append(']');
                }
                else if (f.Name is { Length: > 0 } n)
                {
                    text.Append('.').Append(n);
                }
            }

            return text.ToString();
        }

        string Text(ref Utf8JsonReader r)
        {
            if (!r.HasValueSequence && !Utf8.IsValid(r.ValueSpan))
            {
                throw new LevelFileException(source, Here(), "holds bytes that are not UTF-8 text");
            }

            try
            {
                return r.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw new LevelFileException(source, Here(), "holds an escape that is not a character (a lone surrogate)");
            }
        }
    }

    private sealed class Frame(bool isArray)
    {
        public bool IsArray { get; } = isArray;

        public int Index { get; set; }

        public string? Name { get; set; }

        public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The text of a level file without its UTF-8 byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsMemory(3) : bytes;

    private static LevelFileException Unreadable(string path, string problem) => new(path, "$", problem) { Unreadable = true };

    private static LevelFileException TooLarge(string path, long size) =>
        new(path, "$", string.Create(CultureInfo.InvariantCulture, $"is {size:N0} bytes; a level file is at most {MaxFileBytes:N0} bytes"));
}
