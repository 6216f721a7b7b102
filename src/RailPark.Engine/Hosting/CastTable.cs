using System.Reflection;

namespace RailPark.Engine.Hosting;

/// <summary>
/// Grows the runtime's table of type casts to its full size once, at a moment that is a hitch anyway.
/// <para>
/// The runtime remembers which type can be cast to which in a table it starts small and doubles (up to
/// 4,096 pairs) whenever the pairs looked up crowd it. The doubling allocates the new table on whatever
/// thread asks, and the one that asks most is the tiered compiler, which recompiles hot methods in the
/// background and looks casts up while it does, seconds or minutes into play: 49,200 bytes from 1,024 to
/// 2,048 pairs, in the middle of a steady frame. Once the table is full it never grows again (a new pair
/// takes an old one's place), so asking for enough distinct pairs here leaves play nothing to grow.
/// </para>
/// Nothing the program does changes: the answers are thrown away, and a pair the program needs is worked
/// out again the next time it is asked for, as after any eviction.
/// </summary>
public static class CastTable
{
    /// <summary>Types whose pairs are asked for: 128 × 128 pairs, four times the table's largest size.</summary>
    public const int TypesUsed = 128;

    private static int filled;

    /// <summary>
    /// Asks the runtime whether each of up to <see cref="TypesUsed"/> types of <paramref name="assemblies"/>
    /// can be cast to each other, the first time it is called in a process (later calls do nothing); how
    /// many pairs were asked for. Types already loaded are used, so nothing new is loaded beyond what
    /// listing an assembly's types loads.
    /// </summary>
    public static int FillOnce(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        if (Interlocked.Exchange(ref filled, 1) != 0)
        {
            return 0;
        }

        var types = new List<Type>(TypesUsed);
        foreach (var assembly in assemblies)
        {
            foreach (var t in CodeWarmup.TypesOf(assembly))
            {
                // An open generic type is no type an object can have; the table holds no pairs for it.
                if (types.Count < TypesUsed && !t.ContainsGenericParameters)
                {
                    types.Add(t);
                }
            }
        }

        var asked = 0;
        foreach (var from in types)
        {
            foreach (var to in types)
            {
                _ = to.IsAssignableFrom(from);
                asked++;
            }
        }

        return asked;
    }
}
