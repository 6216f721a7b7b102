/*
 * Checks that code warm-up gets through whole assemblies without an exception and that it obeys
 * its stop callback. The callback is asked between types, and the returned number of prepared
 * methods shows how far the work went.
 */
using System.Reflection;
using RailPark.Engine.Hosting;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Core;

public class CodeWarmupTests
{
    [Fact]
    public void Every_kind_of_method_of_the_engine_the_window_host_and_raylib_is_made_ready_or_left_without_an_error()
    {
        // Generic types and methods, abstract and extern methods, interfaces and native imports are all in these.
        Assembly[] assemblies = [typeof(EngineContext).Assembly, typeof(WindowHost).Assembly, typeof(Raylib_cs.Raylib).Assembly];
        var prepared = CodeWarmup.PrepareUntil(() => false, [typeof(CodeWarmupTests)], assemblies);
        Assert.True(prepared > 1000, $"only {prepared} methods were made ready");
    }

    [Fact]
    public void It_stops_as_soon_as_it_is_told_to_between_two_types()
    {
        Assert.Equal(0, CodeWarmup.PrepareUntil(() => true, [typeof(EngineContext)], [typeof(EngineContext).Assembly]));

        var asked = 0;
        // The first question gets false (1 > 1) and the second true (2 > 1), so EngineContext is
        // prepared and GameLoop is not.
        var one = CodeWarmup.PrepareUntil(() => ++asked > 1, [typeof(EngineContext), typeof(GameLoop)], [typeof(EngineContext).Assembly]);
        // The expected number is counted by reflection: methods declared on the type itself that
        // are not abstract, plus instance constructors. A static constructor is not counted.
        Assert.Equal(typeof(EngineContext).GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static).Count(m => !m.IsAbstract)
            + typeof(EngineContext).GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).Length, one);
    }
}
