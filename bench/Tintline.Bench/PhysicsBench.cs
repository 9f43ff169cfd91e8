using System.Diagnostics;
using System.Numerics;
using Tintline.Engine.Physics;

namespace Tintline.Bench;

// Physics step of a level-sized world: about 500 still pieces, one running body, 30 trigger areas and a
// trigger area moved by its position each step, as a level has. Prints microseconds per step.
//   dotnet run -c Release --project bench/Tintline.Bench -- physics [--steps N] [--batches]
static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int steps = 60_000;
        bool showBatches = false;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) steps = n;
            else if (args[i] == "--batches") showBatches = true;
            else { Console.Error.WriteLine("usage: Tintline.Bench physics [--steps N] [--batches]"); return 2; }

        var engine = new GameEngine(new EngineOptions { Exceptions = ExceptionPolicy.Throw });
        SceneObject runner = null!, line = null!;
        int pieces = 0, zones = 0;
        engine.Scenes.Register("Level", s =>
        {
            var rng = new Random(7);
            float x = 0, top = 0;
            while (pieces < 480)
            {
                // Runs of floor pieces edge to edge, of alternating colours, with steps up and down.
                int run = rng.Next(4, 12);
                for (int k = 0; k < run && pieces < 480; k++, pieces++)
                {
                    float w = 1 + rng.Next(0, 3) * 0.5f;
                    Box(s, $"Floor{pieces}", new Vector2(x + w / 2, top - 0.5f), new Vector2(w, 1), false);
                    x += w;
                }
                top += rng.Next(-1, 2) * 0.5f;
            }
            for (int k = 0; k < 20; k++, pieces++) // walls and ceilings
                Box(s, $"Wall{k}", new Vector2(30 + k * 35, 4), new Vector2(1, 2), false);
            for (; zones < 30; zones++)
                Box(s, $"Zone{zones}", new Vector2(10 + zones * 24, 2), new Vector2(1, 8), true);

            runner = s.CreateObject("Runner");
            runner.LocalPosition = new Vector2(0.6f, 1);
            var b = runner.Add<RigidBody2D>();
            b.GravityScale = 5;
            b.FixedRotation = true;
            runner.Add<BoxCollider2D>().Material = PhysicsMaterial2D.Frictionless;

            line = Box(s, "Borderline", new Vector2(-5, 2), new Vector2(1, 10), true);
            line.GetComponent<BoxCollider2D>()!.Layer = "Default";
        });
        engine.Scenes.Load(0);
        engine.Frame(1 / 60.0);

        var physics = engine.Get<PhysicsWorld2D>();
        var body = runner.GetComponent<RigidBody2D>()!;
        const float dt = 1 / 60f;
        float courseEnd = 0;
        foreach (var c in engine.FindComponents<BoxCollider2D>()) courseEnd = Math.Max(courseEnd, c.Object.Position.X);
        courseEnd -= 5;

        void OneStep(int i)
        {
            // The runner's own logic: its speed, a jump now and then, back to the start at the end of the course.
            var v = body.Velocity;
            body.Velocity = new Vector2(8, i % 90 == 0 ? 12 : v.Y);
            if (runner.Position.X > courseEnd)
            {
                runner.Position = new Vector2(0.6f, 1);
                line.Position = new Vector2(-5, 2);
            }
            line.Position += new Vector2(7.5f * dt, 0);
            physics.Step(dt);
            physics.DeliverNotifications();
        }

        // Warm up until the JIT has settled (the first seconds run slower code).
        var warm = Stopwatch.StartNew();
        int warmSteps = 0;
        while (warm.Elapsed.TotalSeconds < 2) OneStep(warmSteps++);

        const int batches = 20;
        int perBatch = Math.Max(1, steps / batches);
        var times = new List<double>();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int step = warmSteps;
        for (int k = 0; k < batches; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++) OneStep(step++);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMicroseconds / perBatch);
            if (showBatches) Console.WriteLine($"batch {k}: {times[^1]:F1} µs");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        times.Sort();

        Console.WriteLine($"world: {pieces} still pieces, {zones} trigger areas, 1 running body, 1 moving trigger area ({physics.ColliderCount} colliders)");
        Console.WriteLine($"steps: {perBatch * batches} in {batches} batches");
        Console.WriteLine($"physics step + notifications: median {times[batches / 2]:F1} µs, best {times[0]:F1} µs, worst batch {times[^1]:F1} µs");
        Console.WriteLine($"allocated: {bytes / (double)(perBatch * batches):F0} bytes per step");
        return 0;
    }

    static SceneObject Box(Scene s, string name, Vector2 centre, Vector2 size, bool trigger)
    {
        var o = s.CreateObject(name);
        o.LocalPosition = centre;
        var c = o.Add<BoxCollider2D>();
        c.Size = size;
        c.Layer = trigger ? PhysicsLayers.Default : "Floor";
        c.IsTrigger = trigger;
        return o;
    }
}
