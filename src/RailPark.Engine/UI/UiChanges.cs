namespace RailPark.Engine.UI;

/// <summary>
/// A number that changes whenever a value the UI's layout or hit test reads may have changed: the local
/// placement of an object in (or above) a laid-out canvas, a rectangle's anchors, pivot, position or
/// size, a behaviour switched on or off, an object marked for destruction, a canvas's sorting order, a
/// graphic's press target switch, a control's interactable switch, a scroll view's position or parts, a
/// slider's value or range, a grid's settings. Together with the object tree's change number it tells
/// the input phase that a layout and hit test would find exactly what the last one found.
/// <para>
/// One number serves every context of the process: games side by side only make each other lay out a
/// little more often, never less. It only grows (changed atomically), so a value once seen never comes
/// back.
/// </para>
/// </summary>
internal static class UiChanges
{
    private static long value;

    public static long Value => Volatile.Read(ref value);

    public static void Note() => Interlocked.Increment(ref value);
}
