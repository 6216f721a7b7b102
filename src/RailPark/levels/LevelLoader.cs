/*
 * Turns the JSON text of a level into a LevelData, or throws a LevelFileException at the first
 * fault found. LoadFile takes the bytes from LevelLimits and hands them to Parse, which checks
 * size, text and JSON syntax in that order and then lets the nested Reader walk the document tree.
 * Reader goes from the root down, passing each element along with its JSON path so that a fault
 * can name its place. Sets are read before props, because hurdles, gates and pad blocks are
 * checked against where the trains stand. DefaultReversedIndex works on the laid track, not on the
 * waypoints as the file gives them.
 */
using System.Globalization;
using System.Text.Json;

namespace RailPark.Game;

/// <summary>A level file that cannot be used, with the file, the JSON path and what is wrong.</summary>
public sealed class LevelFileException(string file, string jsonPath, string problem)
    : Exception($"{file}: {jsonPath}: {problem}")
{
    public string File { get; } = file;

    /// <summary>
    /// Starts at the root "$", for example "$.sets[0].track[2]"; a fault of the whole file, such as
    /// its size, carries "$" alone.
    /// </summary>
    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;

    /// <summary>The file could not be read at all (missing, a folder, a pipe or a device), as opposed to read and found wrong.</summary>
    public bool Unreadable { get; init; }
}

/// <summary>
/// Reads and validates level files (format 1, see docs/levels.md). A file is either fully valid or
/// rejected with a <see cref="LevelFileException"/>; nothing half-read is ever returned.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Compared for equality, so a file with a lower number is turned down just like one with a
    /// higher number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The level files of a folder in the order of play: by the number a file name starts with
    /// ("9-..." before "10-..."), then by name; names without a number come last.
    /// </summary>
    public static IReadOnlyList<string> LevelFiles(string folder) =>
        Directory.Exists(folder) ? InPlayOrder(Directory.GetFiles(folder, "*.json")) : [];

    /// <summary>Level file names or paths in the order of play (see <see cref="LevelFiles"/>).</summary>
    public static IReadOnlyList<string> InPlayOrder(IEnumerable<string> files) =>
        files.OrderBy(LeadingNumber).ThenBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Sort key for InPlayOrder: "9-a.json" gives 9 and "10-b.json" gives 10, where plain text
    /// order would put "10" first. Equal keys, such as those of "7-a.json" and "07-b.json", are
    /// settled by the ordinal comparison of the whole string.
    /// </summary>
    private static long LeadingNumber(string file)
    {
        // Only the file name counts, so digits in a folder name do not change the order.
        var name = Path.GetFileName(file);
        var digits = name.TakeWhile(char.IsAsciiDigit).Count();
        // Nine digits are at most 999,999,999, so the parse cannot overflow. No digits, or ten and
        // more, give long.MaxValue and sort after the numbered names.
        return digits is > 0 and <= 9 ? long.Parse(name.AsSpan(0, digits), CultureInfo.InvariantCulture) : long.MaxValue;
    }

    /// <summary>Reads a level file within the limits of <see cref="LevelLimits"/>: only a regular file, at most 1 MiB of UTF-8.</summary>
    public static LevelData LoadFile(string path) => Parse(LevelLimits.WithoutBom(LevelLimits.ReadFile(path)), path);

    /// <summary>
    /// The text is encoded first so that both overloads share one set of checks, with the size
    /// limit counted in UTF-8 bytes and not in characters. Null is replaced because GetBytes would
    /// throw ArgumentNullException instead of a LevelFileException.
    /// </summary>
    public static LevelData Parse(string json, string source) => Parse(System.Text.Encoding.UTF8.GetBytes(json ?? ""), source);

    /// <summary>
    /// Expects text without a byte-order mark, which the JSON reader does not accept; LoadFile
    /// strips it before calling.
    /// </summary>
    public static LevelData Parse(ReadOnlyMemory<byte> utf8, string source)
    {
        // ReadFile has its own size check, but text passed straight to Parse has not been through
        // it.
        if (utf8.Length > LevelLimits.MaxFileBytes)
        {
            throw new LevelFileException(source, "$", $"is {utf8.Length} bytes; a level file is at most {LevelLimits.MaxFileBytes} bytes");
        }

        // Must run before the document is used: JsonDocument accepts a field given twice and
        // TryGetProperty would quietly return the last one. It also finds escapes on which
        // GetString would throw InvalidOperationException, so the reader below need not handle
        // them.
        LevelLimits.CheckText(utf8.Span, source);
        JsonDocument doc;
        try
        {
            // These options match the ones CheckText reads with. If they drifted apart, one pass
            // would reject comments or trailing commas that the other lets through.
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(source, "$", "is not valid JSON: " + e.Message);
        }

        // Elements are views into the document and cannot be used once it is disposed. Level
        // therefore has to finish inside this block and return only plain values, with no
        // JsonElement kept in the result.
        using (doc)
        {
            return new Reader(source).Level(doc.RootElement);
        }
    }

    /// <summary>
    /// Each reading method returns a value that passed its checks or throws, so the code after a
    /// check can rely on it. The source name is the only state; the path travels as the "at"
    /// argument.
    /// </summary>
    private sealed class Reader(string source)
    {
        public LevelData Level(JsonElement root)
        {
            const string at = "$";
            RequireObject(root, at);
            // Runs before the version is compared, so a file of another version that also has a
            // new field is reported for the unknown field first.
            Known(root, at, "format", "name", "tries", "camera", "sets", "props");
            var format = Int(Required(root, at, "format"), at + ".format");
            if (format != FormatVersion)
            {
                Fail(at + ".format", $"format version {format} is not supported (this build reads version {FormatVersion})");
            }

            var name = String(Required(root, at, "name"), at + ".name");
            // Length counts UTF-16 units, so a character outside the basic plane counts as two.
            // Tabs and line breaks are control characters and are refused.
            if (name.Length > LevelLimits.MaxNameLength || name.Any(char.IsControl))
            {
                Fail(at + ".name", $"must be at most {LevelLimits.MaxNameLength} characters with no control characters (has {name.Length})");
            }

            var tries = Int(Required(root, at, "tries"), at + ".tries");
            if (tries < 1 || tries > LevelLimits.MaxTries)
            {
                Fail(at + ".tries", $"the tries budget must be at least 1 and at most {LevelLimits.MaxTries} (is {tries})");
            }

            var camera = Required(root, at, "camera");
            RequireObject(camera, at + ".camera");
            Known(camera, at + ".camera", "orthoSize", "fov");
            var ortho = Number(Required(camera, at + ".camera", "orthoSize"), at + ".camera.orthoSize");
            // The lower bound is exclusive and the upper inclusive: 0.5 fails, 50 passes.
            if (ortho <= 0.5f || ortho > 50f)
            {
                Fail(at + ".camera.orthoSize", $"must be between 0.5 and 50 (is {F(ortho)})");
            }

            // Leaving the field out gives 60 degrees, but an explicit null is present and fails in
            // Int.
            var fov = camera.TryGetProperty("fov", out var fovEl) ? Int(fovEl, at + ".camera.fov") : 60;
            if (fov < 10 || fov > 120)
            {
                Fail(at + ".camera.fov", $"must be between 10 and 120 degrees (is {fov})");
            }

            var setsEl = Required(root, at, "sets");
            // The kind is tested first because GetArrayLength throws InvalidOperationException on
            // anything but an array. The other list checks keep the same order.
            if (setsEl.ValueKind != JsonValueKind.Array || setsEl.GetArrayLength() == 0)
            {
                Fail(at + ".sets", "must be a list of at least one set");
            }

            // Counts are checked before the elements are read, so an overlong list costs no
            // further work. Tracks and props do the same.
            if (setsEl.GetArrayLength() > LevelLimits.MaxSets)
            {
                Fail(at + ".sets", $"has {setsEl.GetArrayLength()} sets; a level has at most {LevelLimits.MaxSets}");
            }

            var sets = new List<SetData>();
            var i = 0;
            foreach (var s in setsEl.EnumerateArray())
            {
                sets.Add(Set(s, $"{at}.sets[{i}]"));
                i++;
            }

            // Stays empty when the file has no "props" field; the field may be absent, but if
            // present it must be a list.
            var props = new List<PropData>();
            if (root.TryGetProperty("props", out var propsEl))
            {
                if (propsEl.ValueKind != JsonValueKind.Array)
                {
                    Fail(at + ".props", "must be a list of props");
                }

                if (propsEl.GetArrayLength() > LevelLimits.MaxProps)
                {
                    Fail(at + ".props", $"has {propsEl.GetArrayLength()} props; a level has at most {LevelLimits.MaxProps}");
                }

                var p = 0;
                foreach (var prop in propsEl.EnumerateArray())
                {
                    props.Add(Prop(prop, $"{at}.props[{p}]", sets));
                    p++;
                }

                // Compares props with each other in both directions, so it has to wait until the
                // whole list is read.
                CheckPropsApart(props, $"{at}.props");
            }

            return new LevelData(source, name, tries, ortho, fov, sets) { Props = props };
        }

        /// <summary>
        /// Checks the waypoints as the file gives them, then lays the corners. The SetData gets the
        /// laid track, so its indices need not agree with those in the file.
        /// </summary>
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

            if (trackEl.GetArrayLength() > LevelLimits.MaxWaypoints)
            {
                Fail(at + ".track", $"has {trackEl.GetArrayLength()} waypoints; a track has at most {LevelLimits.MaxWaypoints}");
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

            // Only neighbours are compared, so a track may cross itself or come back to an earlier
            // point. The path names the later of the two: if waypoints 2 and 3 coincide, the fault
            // is at track[3].
            for (var j = 1; j < track.Count; j++)
            {
                if (Vector2.Distance(track[j - 1], track[j]) < 0.05f)
                {
                    Fail($"{at}.track[{j}]", $"stands on waypoint {j - 1}; neighbouring waypoints must be apart");
                }
            }

            // Measured along the straight segments between the file's waypoints, before corners
            // become arcs: (0,0), (3,0), (3,4) is 3 + 4 = 7 long.
            var trackLength = 0f;
            for (var j = 1; j < track.Count; j++)
            {
                trackLength += Vector2.Distance(track[j - 1], track[j]);
            }

            if (trackLength > LevelLimits.MaxTrackLength)
            {
                Fail(at + ".track", $"is {F(trackLength)} long; a track is at most {F(LevelLimits.MaxTrackLength)} long");
            }

            var first = Vector2.Distance(track[0], track[1]);
            // The small tolerance lets through a segment meant to be exactly one train long that
            // comes out a hair short in float arithmetic.
            if (first < TrainGeometry.Length - 0.001f)
            {
                Fail(at + ".track[1]", $"the first segment is {F(first)} long, but the standing train needs {F(TrainGeometry.Length)}");
            }

            // The train runs on the track with its corners laid as arcs; an index the file gives is
            // one of its own waypoints, taken to the waypoint that stands for it on the laid track.
            var (laid, laidIndexOf) = TrackRounding.Round(track);
            // Computed on the laid track, so this default is already a laid index and must not go
            // through laidIndexOf.
            var reversed = DefaultReversedIndex(laid);
            if (s.TryGetProperty("reversedPointIndex", out var rEl))
            {
                reversed = Int(rEl, at + ".reversedPointIndex");
                // The range is that of the file's waypoints, not of the laid track, and has to be
                // checked before the value is used to look up laidIndexOf.
                if (reversed < 0 || reversed >= track.Count)
                {
                    Fail(at + ".reversedPointIndex", $"must be a waypoint index from 0 to {track.Count - 1} (is {reversed})");
                }

                reversed = laidIndexOf[reversed];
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

                // The length is only compared with the first segment, and equal is enough; the
                // SetData made below carries the width alone.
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
                // Read before the offset, so that the offset is judged against the radius this set
                // will really have, whatever order the file lists them in.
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
                    // The track end must lie strictly inside the moved circle: an offset of [0.3,
                    // 0.4] is 0.5 long and needs a radius above 0.5. Like the start zone's length,
                    // the offset is checked but not passed on.
                    if (offset.Length() >= holeRadius)
                    {
                        Fail(at + ".holeZone.offset", $"a hole zone moved {F(offset.Length())} away does not contain its track end (radius {F(holeRadius)})");
                    }
                }
            }

            return new SetData(color, laid, reversed, startWidth, holeRadius);
        }

        /// <summary>
        /// Works in two passes over the kind: the first settles which fields are allowed, the
        /// second reads those special to it. The type has to be read first because both depend on
        /// it.
        /// </summary>
        private PropData Prop(JsonElement e, string at, IReadOnlyList<SetData> sets)
        {
            RequireObject(e, at);
            var typeText = String(Required(e, at, "type"), at + ".type");
            // Names match by exact case, so "Hurdle" is not a known type.
            if (!PropTypes.TryGetValue(typeText, out var kind))
            {
                Fail(at + ".type", $"'{typeText}' is not a prop type (known: {string.Join(", ", PropTypes.Keys)})");
            }

            switch (kind)
            {
                case PropKind.Cash:
                    Known(e, at, "type", "at", "size", "angle", "cash");
                    break;
                case PropKind.Arrow:
                    Known(e, at, "type", "at", "size", "angle", "arrow", "detect");
                    break;
                case PropKind.Pad:
                    Known(e, at, "type", "at", "size", "angle", "block");
                    break;
                // Of the types in PropTypes, hurdle, wall and gate end up here, having only the
                // common fields.
                default:
                    Known(e, at, "type", "at", "size", "angle");
                    break;
            }

            // The tighter limit is for the pad itself; its block is read further down with the
            // general limit of 6.
            var maxSize = kind == PropKind.Pad ? MaxPadSize : 6f;
            var area = Rect(e, at, DefaultSize(kind), maxSize);
            var prop = new PropData(kind, area);
            // A wall has no case here: it needs nothing beyond its rectangle, and it may cover a
            // start.
            switch (kind)
            {
                case PropKind.Hurdle:
                case PropKind.Gate:
                    CheckOffStarts(area, at, sets, kind == PropKind.Hurdle
                        ? "the level would fail before the first touch"
                        : "a train standing inside a gate would drive through it closed");
                    break;
                case PropKind.Cash:
                    var cash = Int(Required(e, at, "cash"), at + ".cash");
                    if (cash < 1 || cash > MaxCash)
                    {
                        Fail(at + ".cash", $"must be from 1 to {MaxCash} (is {cash})");
                    }

                    prop = prop with { Cash = cash };
                    break;
                case PropKind.Arrow:
                    var arrowText = String(Required(e, at, "arrow"), at + ".arrow");
                    if (!ArrowNames.TryGetValue(arrowText, out var arrow))
                    {
                        Fail(at + ".arrow", $"'{arrowText}' is not an arrow (known: {string.Join(", ", ArrowNames.Keys)})");
                    }

                    prop = prop with { Arrow = arrow };
                    // Without this field the prop keeps the DetectDistance that PropData starts
                    // with.
                    if (e.TryGetProperty("detect", out var detect))
                    {
                        var distance = Number(detect, at + ".detect");
                        if (distance <= 0f || distance > 20f)
                        {
                            Fail(at + ".detect", $"the look-ahead must be more than 0 and at most 20 (is {F(distance)})");
                        }

                        prop = prop with { DetectDistance = distance };
                    }

                    break;
                case PropKind.Pad:
                    var blockEl = Required(e, at, "block");
                    RequireObject(blockEl, at + ".block");
                    Known(blockEl, at + ".block", "at", "size", "angle");
                    var block = Rect(blockEl, at + ".block", new Vector2(1.2f, 0.4f), 6f);
                    CheckOffStarts(block, at + ".block", sets, "a train standing inside the block would drive through it");
                    // Takes the distance between centres against both reaches plus a gap of 0.05:
                    // reaches of 0.4 and 0.6 need centres at least 1.05 apart. CheckPropsApart
                    // skips a pad's own block, so this is the only place the pair is compared.
                    if (Vector2.Distance(area.At, block.At) < area.Reach + block.Reach + 0.05f)
                    {
                        Fail(at + ".block", "touches its own pad: the block would press the pad itself");
                    }

                    prop = prop with { Block = block };
                    break;
            }

            return prop;
        }

        /// <summary>
        /// Shared by props and pad blocks. Only the position is required; size falls back to the
        /// caller's default and angle to 0 degrees.
        /// </summary>
        private TableRect Rect(JsonElement e, string at, Vector2 defaultSize, float maxSize)
        {
            var position = Point(Required(e, at, "at"), at + ".at");
            var size = defaultSize;
            if (e.TryGetProperty("size", out var sizeEl))
            {
                if (sizeEl.ValueKind != JsonValueKind.Array || sizeEl.GetArrayLength() != 2)
                {
                    Fail(at + ".size", "must be a pair [width, depth]");
                }

                size = new Vector2(Number(sizeEl[0], at + ".size[0]"), Number(sizeEl[1], at + ".size[1]"));
                // Checks only a size the file gives. A default is returned untested, so the values
                // in DefaultSize have to respect maxSize themselves, as the pad's 0.6 does under
                // 0.8.
                if (size.X < 0.2f || size.Y < 0.2f || size.X > maxSize || size.Y > maxSize)
                {
                    Fail(at + ".size", $"width and depth must be between 0.2 and {F(maxSize)} (are {F(size.X)} and {F(size.Y)})");
                }
            }

            var angle = 0f;
            if (e.TryGetProperty("angle", out var angleEl))
            {
                angle = Number(angleEl, at + ".angle");
                if (MathF.Abs(angle) > 360f)
                {
                    Fail(at + ".angle", $"must be between -360 and 360 degrees (is {F(angle)})");
                }
            }

            return new TableRect(position, size, angle);
        }

        /// <summary>
        /// A prop belongs to no set, so the rectangle is tested against the start of every set. A
        /// footprint point at exactly CarRadius from the rectangle already counts as covered.
        /// </summary>
        private void CheckOffStarts(TableRect area, string at, IReadOnlyList<SetData> sets, string why)
        {
            for (var i = 0; i < sets.Count; i++)
            {
                var start = LevelSolver.StartFootprint(sets[i].Track);
                if (start.Any(p => area.DistanceTo(p) <= TrainGeometry.CarRadius))
                {
                    Fail(at, $"covers the start of set {i}: {why}");
                }
            }
        }

        /// <summary>
        /// Blocking shapes (gates and pad blocks) stand on "Player" objects: one that touched a hurdle
        /// would fail the level, one that touched a pad would press it.
        /// </summary>
        private void CheckPropsApart(List<PropData> props, string at)
        {
            // A pad goes into both lists, its block as blocking and its own area as sensing.
            // Walls, cash and arrows go into neither, and two blocking shapes are not compared
            // with each other, so gates may overlap.
            var blocking = new List<(TableRect Rect, int Index, string What)>();
            var sensing = new List<(TableRect Rect, int Index, string What)>();
            for (var i = 0; i < props.Count; i++)
            {
                switch (props[i].Kind)
                {
                    case PropKind.Gate:
                        blocking.Add((props[i].Area, i, "gate"));
                        break;
                    case PropKind.Pad:
                        blocking.Add((props[i].Block, i, "pad's block"));
                        sensing.Add((props[i].Area, i, "pad"));
                        break;
                    case PropKind.Hurdle:
                        sensing.Add((props[i].Area, i, "hurdle"));
                        break;
                }
            }

            foreach (var b in blocking)
            {
                foreach (var s in sensing)
                {
                    // The index test leaves out a pad against its own block, which Prop has
                    // checked. Between two pads, each block is still tested against the other's
                    // area. With at most 64 props there are at most 64 × 64 = 4096 pairs.
                    if (b.Index != s.Index && Vector2.Distance(b.Rect.At, s.Rect.At) < b.Rect.Reach + s.Rect.Reach + 0.05f)
                    {
                        Fail($"{at}[{b.Index}]", $"the {b.What} comes too close to the {s.What} of props[{s.Index}]; keep them apart");
                    }
                }
            }
        }

        /// <summary>
        /// Serves waypoints, prop positions and hole offsets alike, so the limit of 100 on each
        /// coordinate holds for all three.
        /// </summary>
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

        /// <summary>
        /// Treats null like an absent field. The fault carries the path of the enclosing object and
        /// names the field in its text. The element must already be known to be an object, since
        /// TryGetProperty throws on other kinds.
        /// </summary>
        private JsonElement Required(JsonElement obj, string at, string name)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                Fail(at, $"the field '{name}' is missing");
            }

            return v;
        }

        /// <summary>
        /// Without this, a misspelt optional field such as "reversedpointindex" would be ignored
        /// and its default used unnoticed. A new field must be added to the name list at the call
        /// as well as being read.
        /// </summary>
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
            // TryGetInt32 wants integer notation within the int range, so 60.0 and 3000000000 both
            // fail.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            {
                // Thrown directly instead of through Fail because the compiler must see that v is
                // assigned on the way to the return; DoesNotReturn informs only the null analysis.
                // Number does the same.
                throw Error(at, $"must be a whole number (is {e.GetRawText()})");
            }

            return v;
        }

        private float Number(JsonElement e, string at)
        {
            // A number such as 1e999 is valid JSON but parses to infinity, hence the finite test.
            // It also keeps NaN out, which would slip past the callers' range comparisons.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
            {
                throw Error(at, $"must be a number (is {e.GetRawText()})");
            }

            // A finite double beyond the float range, such as 1e300, becomes infinity here; upper
            // bounds like the one in Point turn it down.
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

        /// <summary>
        /// Builds the exception without throwing it, so that it can stand in a throw expression, as
        /// after ?? in Set.
        /// </summary>
        private LevelFileException Error(string at, string problem) => new(source, at, problem);

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string at, string problem) => throw Error(at, problem);

        /// <summary>
        /// Up to three decimals, with a point in every culture. Rounding can make a refused value
        /// look like its limit: 3.0001 prints as 3.
        /// </summary>
        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Largest width or depth of a pad, so that a parked train rests on it with its front only.</summary>
    public const float MaxPadSize = 0.8f;

    /// <summary>
    /// Limit for one prop, itself allowed. Even 64 such props add up to 64,000,000, which fits in
    /// an int.
    /// </summary>
    public const int MaxCash = 1_000_000;

    /// <summary>
    /// A new kind needs an entry here and a look at both switches in Prop and at DefaultSize, whose
    /// fallbacks would otherwise take it without complaint. The keys are also listed in the message
    /// for an unknown type.
    /// </summary>
    private static readonly Dictionary<string, PropKind> PropTypes = new(StringComparer.Ordinal)
    {
        ["hurdle"] = PropKind.Hurdle,
        ["wall"] = PropKind.Wall,
        ["gate"] = PropKind.Gate,
        ["pad"] = PropKind.Pad,
        ["cash"] = PropKind.Cash,
        ["arrow"] = PropKind.Arrow,
    };

    /// <summary>The arrow names a level file uses, by picture.</summary>
    public static readonly IReadOnlyDictionary<string, Arrow_Changer.ArrowType> ArrowNames = new Dictionary<string, Arrow_Changer.ArrowType>(StringComparer.Ordinal)
    {
        ["none"] = Arrow_Changer.ArrowType._None,
        ["up"] = Arrow_Changer.ArrowType._Up_Arrow,
        ["down"] = Arrow_Changer.ArrowType._Down_Arrow,
        ["right"] = Arrow_Changer.ArrowType._Right_Arrow,
        ["left"] = Arrow_Changer.ArrowType._Left_Arrow,
        ["right_u_turn"] = Arrow_Changer.ArrowType._Right_U_Turn,
        ["left_u_turn"] = Arrow_Changer.ArrowType._Left_U_Turn,
    };

    /// <summary>The size a prop takes when its file gives none.</summary>
    public static Vector2 DefaultSize(PropKind kind) => kind switch
    {
        PropKind.Hurdle => new Vector2(1.0f, 0.4f),
        PropKind.Wall => new Vector2(1.6f, 0.3f),
        PropKind.Gate => new Vector2(1.4f, 0.3f),
        PropKind.Pad => new Vector2(0.6f, 0.6f),
        PropKind.Cash => new Vector2(0.5f, 0.5f),
        _ => new Vector2(0.9f, 0.9f),
    };

    /// <summary>
    /// The reverse index a parked train starts from before any hit: the last waypoint that lies behind
    /// the rear engine of a train parked with its front engine on the last waypoint.
    /// </summary>
    public static int DefaultReversedIndex(IReadOnlyList<Vector2> track)
    {
        // Distance along the track from waypoint 0 to each waypoint. The track must not be empty,
        // as the last entry is read below.
        var cumulative = new float[track.Count];
        for (var i = 1; i < track.Count; i++)
        {
            cumulative[i] = cumulative[i - 1] + Vector2.Distance(track[i - 1], track[i]);
        }

        // How far along the track a waypoint may lie and still be behind the parked train: the
        // total length less the train, less a margin of 0.05.
        var rear = cumulative[^1] - TrainGeometry.Length - 0.05f;
        // Waypoint 0 remains the answer when the track is shorter than the train and margin
        // together and rear is negative.
        var index = 0;
        for (var i = 0; i < track.Count; i++)
        {
            // Distances never decrease, so the last match is the furthest one: with waypoints at
            // 0, 3, 4 and 6 and rear at 3.5, the result is 1.
            if (cumulative[i] <= rear)
            {
                index = i;
            }
        }

        return index;
    }
}
