using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RailPark.Engine.Rendering;

namespace RailPark.Game;

/// <summary>A level file that cannot be used, with the file, the JSON path and what is wrong.</summary>
public sealed class LevelFileException(string file, string jsonPath, string problem)
    : Exception($"{file}: {jsonPath}: {problem}")
{
    public string File { get; } = file;

    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;
}

/// <summary>
/// Reads and validates level files (format 1, see docs/levels.md). A file is either fully valid or
/// rejected with a <see cref="LevelFileException"/>; nothing half-read is ever returned.
/// </summary>
public static class LevelLoader
{
    public const int FormatVersion = 1;

    /// <summary>The level files of a folder, in file-name order (the order of play).</summary>
    public static IReadOnlyList<string> LevelFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToArray()
            : [];

    public static LevelData LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(path, "$", "cannot be read: " + e.Message);
        }

        return Parse(text, path);
    }

    public static LevelData Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(source, "$", "is not valid JSON: " + e.Message);
        }

        using (doc)
        {
            return new Reader(source).Level(doc.RootElement);
        }
    }

    private sealed class Reader(string source)
    {
        public LevelData Level(JsonElement root)
        {
            const string at = "$";
            RequireObject(root, at);
            Known(root, at, "format", "name", "tries", "camera", "sets");
            var format = Int(Required(root, at, "format"), at + ".format");
            if (format != FormatVersion)
            {
                Fail(at + ".format", $"format version {format} is not supported (this build reads version {FormatVersion})");
            }

            var name = String(Required(root, at, "name"), at + ".name");
            var tries = Int(Required(root, at, "tries"), at + ".tries");
            if (tries < 1)
            {
                Fail(at + ".tries", $"the tries budget must be at least 1 (is {tries})");
            }

            var camera = Required(root, at, "camera");
            RequireObject(camera, at + ".camera");
            Known(camera, at + ".camera", "orthoSize", "fov");
            var ortho = Number(Required(camera, at + ".camera", "orthoSize"), at + ".camera.orthoSize");
            if (ortho <= 0.5f || ortho > 50f)
            {
                Fail(at + ".camera.orthoSize", $"must be between 0.5 and 50 (is {F(ortho)})");
            }

            var fov = camera.TryGetProperty("fov", out var fovEl) ? Int(fovEl, at + ".camera.fov") : 60;
            if (fov < 10 || fov > 120)
            {
                Fail(at + ".camera.fov", $"must be between 10 and 120 degrees (is {fov})");
            }

            var setsEl = Required(root, at, "sets");
            if (setsEl.ValueKind != JsonValueKind.Array || setsEl.GetArrayLength() == 0)
            {
                Fail(at + ".sets", "must be a list of at least one set");
            }

            var sets = new List<SetData>();
            var i = 0;
            foreach (var s in setsEl.EnumerateArray())
            {
                sets.Add(Set(s, $"{at}.sets[{i}]"));
                i++;
            }

            return new LevelData(source, name, tries, ortho, fov, sets);
        }

        private SetData Set(JsonElement s, string at)
        {
            RequireObject(s, at);
            Known(s, at, "color", "track", "reversedPointIndex", "startZone", "holeZone");
            var colorText = String(Required(s, at, "color"), at + ".color");
            var color = Color.ParseHex(colorText) ?? throw Error(at + ".color", $"'{colorText}' is not a colour of the form #RRGGBB");
            var trackEl = Required(s, at, "track");
            if (trackEl.ValueKind != JsonValueKind.Array)
            {
                Fail(at + ".track", "must be a list of [x, y] waypoints");
            }

            var track = new List<Vector2>();
            var k = 0;
            foreach (var p in trackEl.EnumerateArray())
            {
                track.Add(Point(p, $"{at}.track[{k}]"));
                k++;
            }

            if (track.Count < 3)
            {
                Fail(at + ".track", $"needs at least 3 waypoints (has {track.Count})");
            }

            for (var j = 1; j < track.Count; j++)
            {
                if (Vector2.Distance(track[j - 1], track[j]) < 0.05f)
                {
                    Fail($"{at}.track[{j}]", $"stands on waypoint {j - 1}; neighbouring waypoints must be apart");
                }
            }

            var first = Vector2.Distance(track[0], track[1]);
            if (first < TrainGeometry.Length - 0.001f)
            {
                Fail(at + ".track[1]", $"the first segment is {F(first)} long, but the standing train needs {F(TrainGeometry.Length)}");
            }

            var reversed = DefaultReversedIndex(track);
            if (s.TryGetProperty("reversedPointIndex", out var rEl))
            {
                reversed = Int(rEl, at + ".reversedPointIndex");
                if (reversed < 0 || reversed >= track.Count)
                {
                    Fail(at + ".reversedPointIndex", $"must be a waypoint index from 0 to {track.Count - 1} (is {reversed})");
                }
            }

            var startWidth = TrainGeometry.DefaultStartZoneWidth;
            if (s.TryGetProperty("startZone", out var sz))
            {
                RequireObject(sz, at + ".startZone");
                Known(sz, at + ".startZone", "width", "length");
                if (sz.TryGetProperty("width", out var w))
                {
                    startWidth = Number(w, at + ".startZone.width");
                    if (startWidth < 0.5f || startWidth > 3f)
                    {
                        Fail(at + ".startZone.width", $"must be between 0.5 and 3 (is {F(startWidth)})");
                    }
                }

                if (sz.TryGetProperty("length", out var l))
                {
                    var length = Number(l, at + ".startZone.length");
                    if (length < first)
                    {
                        Fail(at + ".startZone.length", $"a start zone {F(length)} long does not contain its track end: the first segment is {F(first)} long");
                    }
                }
            }

            var holeRadius = TrainGeometry.DefaultHoleRadius;
            if (s.TryGetProperty("holeZone", out var hz))
            {
                RequireObject(hz, at + ".holeZone");
                Known(hz, at + ".holeZone", "radius", "offset");
                if (hz.TryGetProperty("radius", out var r))
                {
                    holeRadius = Number(r, at + ".holeZone.radius");
                    if (holeRadius < 0.05f || holeRadius > TrainGeometry.MaxHoleRadius)
                    {
                        Fail(at + ".holeZone.radius", $"must be between 0.05 and {F(TrainGeometry.MaxHoleRadius)} so that only the front engine is counted (is {F(holeRadius)})");
                    }
                }

                if (hz.TryGetProperty("offset", out var o))
                {
                    var offset = Point(o, at + ".holeZone.offset");
                    if (offset.Length() >= holeRadius)
                    {
                        Fail(at + ".holeZone.offset", $"a hole zone moved {F(offset.Length())} away does not contain its track end (radius {F(holeRadius)})");
                    }
                }
            }

            return new SetData(color, track, reversed, startWidth, holeRadius);
        }

        private Vector2 Point(JsonElement p, string at)
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2)
            {
                Fail(at, "must be a pair [x, y]");
            }

            var x = Number(p[0], at + "[0]");
            var y = Number(p[1], at + "[1]");
            if (MathF.Abs(x) > 100 || MathF.Abs(y) > 100)
            {
                Fail(at, $"({F(x)}, {F(y)}) lies outside the table (|x|, |y| at most 100)");
            }

            return new Vector2(x, y);
        }

        private JsonElement Required(JsonElement obj, string at, string name)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                Fail(at, $"the field '{name}' is missing");
            }

            return v;
        }

        private void Known(JsonElement obj, string at, params string[] names)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (Array.IndexOf(names, p.Name) < 0)
                {
                    Fail(at + "." + p.Name, $"unknown property (known here: {string.Join(", ", names)})");
                }
            }
        }

        private void RequireObject(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Fail(at, "must be an object");
            }
        }

        private int Int(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            {
                throw Error(at, $"must be a whole number (is {e.GetRawText()})");
            }

            return v;
        }

        private float Number(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
            {
                throw Error(at, $"must be a number (is {e.GetRawText()})");
            }

            return (float)v;
        }

        private string String(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                throw Error(at, $"must be a text (is {e.GetRawText()})");
            }

            return e.GetString()!;
        }

        private LevelFileException Error(string at, string problem) => new(source, at, problem);

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string at, string problem) => throw Error(at, problem);

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The reverse index a parked train starts from before any hit: the last waypoint that lies behind
    /// the rear engine of a train parked with its front engine on the last waypoint.
    /// </summary>
    public static int DefaultReversedIndex(IReadOnlyList<Vector2> track)
    {
        var cumulative = new float[track.Count];
        for (var i = 1; i < track.Count; i++)
        {
            cumulative[i] = cumulative[i - 1] + Vector2.Distance(track[i - 1], track[i]);
        }

        var rear = cumulative[^1] - TrainGeometry.Length - 0.05f;
        var index = 0;
        for (var i = 0; i < track.Count; i++)
        {
            if (cumulative[i] <= rear)
            {
                index = i;
            }
        }

        return index;
    }
}
