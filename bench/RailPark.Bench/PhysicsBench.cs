using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using RailPark.Engine.Scenes;

namespace RailPark.Bench;

/// <summary>
/// Ray casts and trigger steps in a scene of 300 shapes (spheres, turned boxes and capsules, one in
/// eight a trigger zone) circling through a 40 x 8 x 40 volume. The motion repeats every
/// <see cref="Period"/> steps, so after one period the contact buffers have seen their largest load
/// and a step is in steady state.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int ShapeCount = 300;
    private const int Period = 240;

    public string Area => "physics";

    public void Run(BenchReport report)
    {
        using var context = new EngineContext();
        var bodies = new List<Body>();
        context.Scenes.Register(new SceneDefinition("PhysicsBench", scene => Build(scene, bodies)));
        context.Scenes.LoadSceneNow(0);
        var world = context.Physics;

        // The step is the game loop's to call; the bench calls it directly to time it alone.
        var step = typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(world);
        var frame = 0;
        void MoveAndStep()
        {
            var angle = frame % Period * (2f * MathF.PI / Period);
            foreach (var b in bodies)
            {
                b.Move(angle);
            }

            step();
            frame++;
        }

        // Warm up for a whole period and long enough for the runtime to finish optimising the code.
        var warm = Stopwatch.StartNew();
        while (frame < Period || warm.ElapsedMilliseconds < 1000)
        {
            MoveAndStep();
            if (frame % 8 == 0)
            {
                world.Raycast(new Ray(new Vector3(0, 25f, -40f), Vector3.Normalize(new Vector3(0, -25f, 40f))), out _);
            }
        }

        RunRays(report, world);

        // Time only the step: moving the objects is the game's work.
        var samples = new double[7];
        for (var round = 0; round < samples.Length; round++)
        {
            long ticks = 0;
            for (var i = 0; i < Period; i++)
            {
                var angle = frame % Period * (2f * MathF.PI / Period);
                foreach (var b in bodies)
                {
                    b.Move(angle);
                }

                var t0 = Stopwatch.GetTimestamp();
                step();
                ticks += Stopwatch.GetTimestamp() - t0;
                frame++;
            }

            samples[round] = ticks * 1e6 / Stopwatch.Frequency / Period;
        }

        Array.Sort(samples);
        report.Add("physics.step_300_shapes", samples[samples.Length / 2], "µs");

        var bytes = BenchReport.BytesAllocated(() =>
        {
            for (var i = 0; i < 2 * Period; i++)
            {
                MoveAndStep();
            }
        });
        report.Add("physics.step_alloc", (double)bytes / (2 * Period), "bytes/step");
        if (Counter.Calls == 0)
        {
            throw new InvalidOperationException("The bench scene made no trigger contacts.");
        }
    }

    private static void RunRays(BenchReport report, PhysicsWorld world)
    {
        const int rays = 2000;
        var random = new Random(7);
        var list = new Ray[rays];
        for (var i = 0; i < rays; i++)
        {
            // From above and around the volume towards a point in it, as a camera pick would.
            var from = new Vector3(Next(random, 30f), 25f, Next(random, 30f) - 40f);
            var to = new Vector3(Next(random, 20f), Next(random, 4f), Next(random, 20f));
            list[i] = new Ray(from, Vector3.Normalize(to - from));
        }

        var hits = 0;
        var ns = BenchReport.NanosPerOp(() =>
        {
            hits = 0;
            foreach (var r in list)
            {
                if (world.Raycast(r, out _))
                {
                    hits++;
                }
            }
        }, rays);
        if (hits == 0)
        {
            throw new InvalidOperationException("The bench rays hit nothing.");
        }

        report.Add("physics.raycast", ns, "ns");
    }

    private static float Next(Random random, float span) => (float)((random.NextDouble() * 2) - 1) * span;

    private static void Build(Scene scene, List<Body> bodies)
    {
        var random = new Random(11);
        for (var i = 0; i < ShapeCount; i++)
        {
            var o = scene.CreateRoot("Shape" + i);
            var trigger = i % 8 == 0;
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<BoxCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case SphereCollider s:
                    s.Radius = trigger ? 2f : 0.5f;
                    break;
                case BoxCollider b:
                    b.Size = trigger ? new Vector3(4f, 3f, 4f) : new Vector3(1f, 0.6f, 1.4f);
                    break;
                case CapsuleCollider p:
                    (p.Radius, p.Height, p.Direction) = (trigger ? 1.5f : 0.4f, trigger ? 5f : 1.6f, i % 2 == 0 ? 0 : 2);
                    break;
            }

            c.IsTrigger = trigger;
            o.AddComponent<Counter>();
            bodies.Add(new Body(
                o.Transform,
                new Vector3(Next(random, 18f), Next(random, 3f), Next(random, 18f)),
                trigger ? 1f : 2f + (3f * (float)random.NextDouble()),
                1 + random.Next(3),
                (float)(random.NextDouble() * 2 * Math.PI),
                Vector3.Normalize(new Vector3(Next(random, 1f), 1f, Next(random, 1f)))));
        }
    }

    /// <summary>An object circling its home point at a whole number of turns per period, turning as it goes.</summary>
    private sealed record Body(Transform Transform, Vector3 Home, float Reach, int Turns, float Phase, Vector3 Spin)
    {
        public void Move(float angle)
        {
            var a = (angle * Turns) + Phase;
            Transform.Position = Home + new Vector3(MathF.Cos(a) * Reach, 0f, MathF.Sin(a) * Reach);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Spin, a);
        }
    }

    private sealed class Counter : Behaviour
    {
        public static long Calls;

        protected override void OnTriggerEnter(Collider other) => Calls++;

        protected override void OnTriggerExit(Collider other) => Calls++;
    }
}
