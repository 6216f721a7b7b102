/*
 * Tests coroutines, delayed calls by name and the random generator. Routines logs the frame number
 * at which each step resumes, and the tests turn waits into expected frames at 60 per second. Make
 * returns a world that has loaded its scene but run no frame, so work started straight away begins
 * at frame 0. Waiting then progresses through Step or RunFor.
 */
using System.Collections;
using RailPark.Engine.Core;
using RailPark.Engine.Timing;

namespace RailPark.Engine.Tests.Core;

public class TimingTests
{
    private sealed class Routines : Behaviour
    {
        public List<string> Log { get; } = [];

        public IEnumerator Waits()
        {
            Log.Add("start " + Frame);
            yield return null;
            Log.Add("next frame " + Frame);
            yield return new WaitForSeconds(0.5f);
            Log.Add("after 0.5 s " + Frame);
            yield return Nested();
            Log.Add("after nested " + Frame);
        }

        private IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.25f);
            Log.Add("nested " + Frame);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        public IEnumerator RealTime()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real " + Frame);
        }

        public void Ping() => Log.Add("ping " + Frame);

        /// <summary>
        /// Reads the ambient current context, so the number is that of the world the test has just
        /// made.
        /// </summary>
        private static int Frame => EngineContext.Current.Time.FrameCount;
    }

    /// <summary>
    /// Ownership of the world passes to the caller, which has to dispose it.
    /// </summary>
    private static (TestWorld World, Routines R) Make()
    {
        Routines r = null!;
        var w = new TestWorld(scene => r = scene.CreateRoot("R").AddComponent<Routines>());
        return (w, r);
    }

    [Fact]
    public void Routines_wait_frames_scaled_seconds_and_nested_routines()
    {
        var (w, r) = Make();
        using var _ = w;
        r.StartCoroutine(r.Waits());
        w.Step(60);
        // Frame 0 start; next frame; 0.5 s of 1/60 s frames after frame 1 is frame 31; 0.25 s more is frame 46.
        Assert.Equal(["start 0", "next frame 1", "after 0.5 s 31", "nested 46", "after nested 46"], r.Log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_but_real_time_waits_do_not()
    {
        var (w, r) = Make();
        using var _ = w;
        // Yielding null counts frames, so "next frame 1" still appears, but the scaled wait after
        // it cannot end. The real-time wait of 0.5 s ends after 30 frames of 1/60 s.
        w.Context.Time.TimeScale = 0f;
        r.StartCoroutine(r.Waits());
        r.StartCoroutine(r.RealTime());
        w.Step(60);
        Assert.Equal(["start 0", "next frame 1", "real 30"], r.Log);
    }

    [Fact]
    public void Stopping_and_deactivating_end_routines()
    {
        var (w, r) = Make();
        using var _ = w;
        // A routine runs to its first yield inside StartCoroutine, so one tick is logged here and
        // two more by the two frames, making three.
        var co = r.StartCoroutine(r.Forever());
        w.Step(2);
        r.StopCoroutine(co);
        w.Step(2);
        Assert.Equal(3, r.Log.Count);
        r.StartCoroutine(r.Forever());
        // The second routine has logged its immediate tick, the fourth. Deactivation ends it for
        // good, so reactivating the object adds none.
        r.GameObject.SetActive(false);
        w.Step(2);
        r.GameObject.SetActive(true);
        w.Step(2);
        Assert.Equal(4, r.Log.Count); // the deactivated routine never resumed
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_after_the_delay_and_can_be_cancelled()
    {
        var (w, r) = Make();
        using var _ = w;
        // Calls fire by due time and not in the order requested: 0.1 s is frame 6 and 1.5 s is
        // frame 90. The method is looked up by this string, so renaming Ping would break the
        // literals.
        r.Invoke("Ping", 1.5f);
        r.Invoke(nameof(Routines.Ping), 0.1f);
        // Cancelling a name with nothing pending leaves the waiting Ping calls alone.
        r.CancelInvoke("Nope");
        w.Host.RunFor(2f);
        Assert.Equal(["ping 6", "ping 90"], r.Log);

        r.Invoke("Ping", 0.5f);
        Assert.True(r.IsInvoking("Ping"));
        r.CancelInvoke("Ping");
        w.Host.RunFor(1f);
        Assert.Equal(2, r.Log.Count);
    }

    [Fact]
    public void Invoking_a_missing_method_logs_an_error_instead_of_throwing()
    {
        var (w, r) = Make();
        using var _ = w;
        r.Invoke("NoSuchMethod", 0.1f);
        // No frame has run, so the error must have been logged by the Invoke call itself and not
        // when the delay ended.
        Assert.Contains(w.Log.Texts, t => t.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shared_generator_is_seedable_and_ranges_are_as_documented()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // ToArray fixes the draws; a lazy query would draw fresh numbers each time an assertion
        // went through it.
        var drawsA = Enumerable.Range(0, 100).Select(_ => a.Range(15, 26)).ToArray();
        var drawsB = Enumerable.Range(0, 100).Select(_ => b.Range(15, 26)).ToArray();
        Assert.Equal(drawsA, drawsB);
        // The integer upper bound is exclusive: Range(15, 26) gives 15 to 25, and the next check
        // shows that 25 is reached. An empty range such as (3, 3) returns its lower bound.
        Assert.All(drawsA, d => Assert.InRange(d, 15, 25));
        Assert.Contains(25, drawsA);
        Assert.Equal(3, a.Range(3, 3));
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Range(-2f, 2f)), f => Assert.InRange(f, -2f, 2f));
    }
}
