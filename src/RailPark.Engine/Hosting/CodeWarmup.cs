using System.Reflection;
using System.Runtime.CompilerServices;

namespace RailPark.Engine.Hosting;

/// <summary>
/// Compiles methods ahead of their first call. A start calls thousands of methods for the first time,
/// each waiting for the just-in-time compiler on the thread that calls it; a thread that would otherwise
/// wait (the window's, while the game is set up on another) can compile the code the next steps will
/// need instead. Nothing runs: a method is only made ready, so what a program does is unchanged.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Compiles the methods of <paramref name="types"/>, then of the rest of <paramref name="assemblies"/>,
    /// in that order, until <paramref name="done"/> says to stop (asked between two types); how many
    /// methods were made ready.
    /// </summary>
    public static int PrepareUntil(Func<bool> done, IEnumerable<Type> types, IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(done);
        var seen = new HashSet<Type>();
        var prepared = 0;
        foreach (var t in types.Concat(assemblies.SelectMany(TypesOf)))
        {
            if (done())
            {
                break;
            }

            if (seen.Add(t))
            {
                prepared += Prepare(t);
            }
        }

        return prepared;
    }

    /// <summary>An assembly's types; those that load, when some do not.</summary>
    internal static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static int Prepare(Type type)
    {
        if (type.IsGenericTypeDefinition || type.IsInterface)
        {
            return 0;
        }

        var n = 0;
        foreach (var m in type.GetMethods(Declared))
        {
            n += Prepare(m);
        }

        foreach (var c in type.GetConstructors(Declared))
        {
            n += Prepare(c);
        }

        return n;
    }

    private static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters
            || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return 0;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMemberException or FileNotFoundException)
        {
            return 0; // compiled when it is first called, as any method
        }
    }
}
