using RailPark.Diagnostics;
using RailPark.Game;

namespace RailPark.Tests.Soak;

/// <summary>
/// A short soak of the whole game over a real data folder: after a warm-up, the heap after full
/// collections may not grow with the attempts played, and nothing of an early attempt's board may
/// outlive it. (the benchmark program's `soak --attempts N` is the long form.) The heap is the whole process's, so the
/// soak runs alone, after the tests that run side by side.
/// </summary>
[Collection(SoakCollection.Name)]
public class SoakTests
{
    /// <summary>Weak references to the board's managers, made in a method of its own so no local of the test keeps them.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] WeakManagers()
    {
        var registry = ReferenceManager.instance!;
        object?[] managers = [Sound_Manager.instance, registry.Level_Manager, registry.GlobalEventSystem, registry.UI_Manager, registry.Input_Manager];
        return [.. managers.Select(o => new WeakReference(o ?? throw new InvalidOperationException("a manager is missing")))];
    }

    [Fact]
    public void Three_hundred_attempts_leave_the_collected_heap_where_it_was_and_let_every_old_board_go()
    {
        var folder = Directory.CreateTempSubdirectory("railpark-soak-test-");
        try
        {
            using var soak = SoakRun.Open(folder.FullName, seed: 5)!;
            var early = new List<WeakReference>();
            for (var i = 0; i < 30; i++)
            {
                if (i == 3)
                {
                    early.AddRange(WeakManagers());
                }

                soak.PlayAttempt();
            }

            soak.VisitEveryLevel();
            var before = SoakRun.CollectedHeap();
            // The board's looks keep the meshes of the last few levels built, so the heap at either end holds
            // whichever boards were played last: enough attempts make that difference small per attempt.
            const int attempts = 300;
            for (var i = 0; i < attempts; i++)
            {
                soak.PlayAttempt();
            }

            var after = SoakRun.CollectedHeap();

            Assert.True(soak.Passes > 0 && soak.Fails > 0, $"the soak should see both outcomes ({soak.Passes} passes, {soak.Fails} fails)");
            Assert.Equal(0, soak.Stuck);
            Assert.All(early, w => Assert.False(w.IsAlive, $"a {w.Target?.GetType().Name} of attempt 4 is still held after {soak.Attempts} attempts"));
            var perAttempt = (after - before) / (double)attempts;
            Assert.True(perAttempt < 1024, $"the collected heap grew by {perAttempt:0} bytes per attempt ({before} to {after} bytes over {attempts} attempts)");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

/// <summary>Tests that measure the whole process's heap: run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
