using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

// Writes preferences in a tight loop so that a test can kill it at any moment: each round stores an
// increasing counter and a text derived from it, saves, and only then prints "saved N;". The test
// checks that the file always loads and always holds a counter at least as new as the last one printed,
// with its matching text.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RailPark.PrefsWriter <prefs file>");
    return 2;
}

var log = new DeviceLog();
log.AddSink(new TextWriterLogSink(Console.Error));
var store = new PrefsStore(args[0], log);
var n = store.GetInt(Payload.CounterKey);
Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"ready {n};\n"));
Console.Out.Flush();
while (true)
{
    n++;
    store.SetInt(Payload.CounterKey, n);
    store.SetString(Payload.TextKey, Payload.TextFor(n));
    store.Save();
    Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"saved {n};\n"));
    Console.Out.Flush();
}

/// <summary>What the writer stores for counter N; the crash test holds the same rule.</summary>
internal static class Payload
{
    public const string CounterKey = "counter";
    public const string TextKey = "text";

    // Long enough that a write takes a while, and its length changes with N so a torn file cannot pass.
    public static string TextFor(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + (n % 26)), 2000 + (n % 4000)) + "é\"\\end";
}
