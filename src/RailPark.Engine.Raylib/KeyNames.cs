using Raylib_cs;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The keys the window host reports to the game and the names it reports them by (matched without
/// regard to case): "A" to "Z", "0" to "9", "Space", "Enter", "Escape" (the desktop's back key; it does
/// not close the window), "Tab", "Backspace", "Delete", "Insert", "Home", "End", "PageUp", "PageDown",
/// "Left", "Right", "Up", "Down", "F1" to "F12", "Minus", "Equal", "Comma", "Period", "Slash",
/// "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt". Script
/// <c>key</c> lines use the same names.
/// </summary>
public static class KeyNames
{
    private static readonly (KeyboardKey Key, string Name)[] Table = Build();
    private static readonly Dictionary<int, string> ByCode = Table.ToDictionary(e => (int)e.Key, e => e.Name);

    /// <summary>Every reported key with its name.</summary>
    public static IReadOnlyList<(KeyboardKey Key, string Name)> All => Table;

    /// <summary>The name of a Raylib key code, or null for a key the host does not report.</summary>
    public static string? NameOf(int keyCode) => ByCode.GetValueOrDefault(keyCode);

    private static (KeyboardKey, string)[] Build()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            list.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString()));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        }

        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            list.Add((k, "F" + (1 + (k - KeyboardKey.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        list.AddRange(
        [
            (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.Escape, "Escape"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Insert, "Insert"),
            (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"), (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.Minus, "Minus"), (KeyboardKey.Equal, "Equal"), (KeyboardKey.Comma, "Comma"), (KeyboardKey.Period, "Period"),
            (KeyboardKey.Slash, "Slash"), (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"), (KeyboardKey.LeftAlt, "LeftAlt"),
            (KeyboardKey.RightAlt, "RightAlt"),
        ]);
        return list.ToArray();
    }
}
