using System.Globalization;
using System.Text;
using System.Text.Json;
using RailPark.Engine.Files;

namespace RailPark.Sdk.Ads;

/// <summary>
/// How the ad stand-in behaves, kept in a JSON file in the game's data folder: how often a load is filled,
/// how long a load takes, the seed of its draws, the adapters it reports, how long a full-screen ad counts
/// down before it can be closed, and the six ad unit identifiers the game asks for. A missing file is
/// written with the defaults; a bad value is reported (file, field, value) and its default is used.
/// </summary>
public sealed record AdStandInSettings
{
    public const string FileName = "ad-standin.json";

    /// <summary>Share of loads that return an ad, 0 to 1; the rest fail with "No fill.".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds from a load request to its completion.</summary>
    public double LoadDelaySeconds { get; init; } = 1.0;

    /// <summary>Seed of the fill draws.</summary>
    public int Seed { get; init; } = 7;

    /// <summary>Seconds a full-screen ad counts down before its close button appears (and a rewarded ad grants its reward).</summary>
    public double CloseCountdownSeconds { get; init; } = 3.0;

    /// <summary>Unit identifiers that always fail to load (to try the failure paths).</summary>
    public IReadOnlyList<string> FailingUnits { get; init; } = [];

    /// <summary>Mediation adapters and whether each reports ready at initialisation.</summary>
    public IReadOnlyDictionary<string, bool> Adapters { get; init; } = new Dictionary<string, bool> { ["RailPark.StandIn"] = true, ["RailPark.Placeholder"] = false };

    public string BannerAdUnitId { get; init; } = "standin-banner-0001";

    public string InterstitialAdUnitId { get; init; } = "standin-interstitial-0001";

    public string RewardedAdUnitId { get; init; } = "standin-rewarded-0001";

    public string AppOpenAdUnitId1 { get; init; } = "standin-appopen-0001";

    public string AppOpenAdUnitId2 { get; init; } = "standin-appopen-0002";

    public string AppOpenAdUnitId3 { get; init; } = "standin-appopen-0003";

    /// <summary>Reads the settings file, writing it with the defaults when it is absent. Problems are added to <paramref name="problems"/>.</summary>
    public static AdStandInSettings LoadOrCreate(string path, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var defaults = new AdStandInSettings();
        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadAll(path, MaxFileBytes);
        }
        catch (DataFileRefusedException e)
        {
            problems.Add($"{path} {e.Reason}; it is left as it is and the default ad stand-in settings are used.");
            return defaults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: cannot be read ({e.Message}); using the default ad stand-in settings.");
            return defaults;
        }

        if (bytes is null)
        {
            if (WriteWhole(path, defaults.ToJson()) is { } failure)
            {
                problems.Add($"{path}: the default ad stand-in settings could not be written: {failure}");
            }

            return defaults;
        }

        // As a text reader takes it: a byte-order mark is skipped.
        var text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
        return Parse(text, path, problems);
    }

    /// <summary>The largest settings file that is read: 64 KB (the defaults take well under 1 KB).</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Writes the text through a temporary file of this process, forced to disk and renamed into place, so
    /// a full disk or a kill never leaves a torn file; the failure's message, or null.
    /// </summary>
    private static string? WriteWhole(string path, string text)
    {
        var tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing was put in the file's place.
            }

            return e.Message;
        }
    }

    /// <summary>Reads settings from JSON text; unknown fields and bad values are reported and skipped.</summary>
    public static AdStandInSettings Parse(string json, string source, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var s = new AdStandInSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: not valid JSON ({e.Message}); using the default ad stand-in settings.");
            return s;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{source}: the settings must be a JSON object; using the defaults.");
                return s;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try
                {
                    s = Field(s, p, source, seen, problems);
                }
                catch (InvalidOperationException e)
                {
                    // A text escape that is no character (a lone surrogate) cannot be read as a string.
                    problems.Add($"{source}: a field holds text that cannot be read ({e.Message}); it is ignored.");
                }
            }
        }

        return s;
    }

    private static AdStandInSettings Field(AdStandInSettings s, JsonProperty p, string source, HashSet<string> seen, List<string> problems)
    {
        var v = p.Value;
        void Bad(string expected) => problems.Add($"{source}: field \"{p.Name}\" is {Quote(v)}, expected {expected}; using the default.");
        if (!seen.Add(p.Name))
        {
            // The first value given is kept; a second one is a mistake worth a line, not a crash.
            problems.Add($"{source}: field \"{Shorten(p.Name)}\" is given again as {Quote(v)}; the first value is kept.");
            return s;
        }

        switch (p.Name)
        {
            case "fillRate":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var fill) && fill is >= 0 and <= 1) { s = s with { FillRate = fill }; } else { Bad("a number from 0 to 1"); }
                break;
            case "loadDelaySeconds":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var delay) && delay is >= 0 and <= 600) { s = s with { LoadDelaySeconds = delay }; } else { Bad("seconds from 0 to 600"); }
                break;
            case "closeCountdownSeconds":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var count) && count is >= 0 and <= 60) { s = s with { CloseCountdownSeconds = count }; } else { Bad("seconds from 0 to 60"); }
                break;
            case "seed":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var seed)) { s = s with { Seed = seed }; } else { Bad("a 32-bit integer"); }
                break;
            case "failingUnits":
                if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)) { s = s with { FailingUnits = [.. v.EnumerateArray().Select(e => e.GetString()!)] }; } else { Bad("an array of unit identifier strings"); }
                break;
            case "adapters":
                s = ReadAdapters(s, v, Bad);
                break;
            case "bannerAdUnitId": s = Unit(s, v, Bad, (x, id) => x with { BannerAdUnitId = id }); break;
            case "interstitialAdUnitId": s = Unit(s, v, Bad, (x, id) => x with { InterstitialAdUnitId = id }); break;
            case "rewardedAdUnitId": s = Unit(s, v, Bad, (x, id) => x with { RewardedAdUnitId = id }); break;
            case "appOpenAdUnitId1": s = Unit(s, v, Bad, (x, id) => x with { AppOpenAdUnitId1 = id }); break;
            case "appOpenAdUnitId2": s = Unit(s, v, Bad, (x, id) => x with { AppOpenAdUnitId2 = id }); break;
            case "appOpenAdUnitId3": s = Unit(s, v, Bad, (x, id) => x with { AppOpenAdUnitId3 = id }); break;
            default:
                problems.Add($"{source}: unknown field \"{Shorten(p.Name)}\" is ignored.");
                break;
        }

        return s;
    }

    private static AdStandInSettings ReadAdapters(AdStandInSettings s, JsonElement v, Action<string> bad)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.EnumerateObject().All(a => a.Value.ValueKind is JsonValueKind.True or JsonValueKind.False))
        {
            bad("an object of adapter name to true (ready) or false (not ready)");
            return s;
        }

        var adapters = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var a in v.EnumerateObject())
        {
            if (a.Name.Length == 0 || a.Name.Length > 200 || a.Name.Any(char.IsControl))
            {
                bad("adapter names of 1 to 200 printable characters");
                return s;
            }

            if (!adapters.TryAdd(a.Name, a.Value.GetBoolean()))
            {
                bad($"each adapter named once (\"{Shorten(a.Name)}\" is named twice)");
                return s;
            }
        }

        return s with { Adapters = adapters };
    }

    /// <summary>A value as it stands in the file, on one line and cut short, for an error line.</summary>
    private static string Quote(JsonElement v) => Shorten(string.Join(' ', v.GetRawText().Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(part => part.Trim())));

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..77] + "...";

    private static AdStandInSettings Unit(AdStandInSettings s, JsonElement v, Action<string> bad, Func<AdStandInSettings, string, AdStandInSettings> set)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 200 } id && id.All(c => !char.IsControl(c)))
        {
            return set(s, id);
        }

        bad("a non-empty unit identifier string");
        return s;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("fillRate", FillRate);
            w.WriteNumber("loadDelaySeconds", LoadDelaySeconds);
            w.WriteNumber("closeCountdownSeconds", CloseCountdownSeconds);
            w.WriteNumber("seed", Seed);
            w.WriteStartArray("failingUnits");
            foreach (var u in FailingUnits)
            {
                w.WriteStringValue(u);
            }

            w.WriteEndArray();
            w.WriteStartObject("adapters");
            foreach (var (name, ready) in Adapters)
            {
                w.WriteBoolean(name, ready);
            }

            w.WriteEndObject();
            w.WriteString("bannerAdUnitId", BannerAdUnitId);
            w.WriteString("interstitialAdUnitId", InterstitialAdUnitId);
            w.WriteString("rewardedAdUnitId", RewardedAdUnitId);
            w.WriteString("appOpenAdUnitId1", AppOpenAdUnitId1);
            w.WriteString("appOpenAdUnitId2", AppOpenAdUnitId2);
            w.WriteString("appOpenAdUnitId3", AppOpenAdUnitId3);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"fill {FillRate}, delay {LoadDelaySeconds} s, seed {Seed}");
}
