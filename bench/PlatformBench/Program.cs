/*
 * Times the engine's frame loop and its physics casts and prints a line per measurement. The first
 * argument picks the mode. Frames builds BenchScene, whose FrameRecorder adds each frame interval
 * to a list that Frames owns and later turns into percentiles. Casts fills a headless world with
 * colliders and repeats each query for a set time. The components at the end are the scene's load.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QM.Platform;

// Measures the platform's frame loop and casts. Run in Release:
//   PlatformBench frames --headless [--frames N]   the loop without a window
//   PlatformBench frames [--frames N]               the loop in a window (use a virtual display in CI)
//   PlatformBench casts [--seconds S]               ray, line and sphere casts against 500 colliders

string mode = args.Length > 0 ? args[0] : "all";
bool headless = args.Contains("--headless");
int frames = IntArg("--frames", 2000);
// Parsed as a whole number, so 0.5 is refused and the fallback of 2 applies.
double seconds = IntArg("--seconds", 2);

switch (mode)
{
    case "frames": return Frames(headless, frames);
    case "casts": return Casts(seconds);
    // Here frames run headless whatever the switch says, and the exit code is that of Casts.
    case "all": Frames(true, frames); return Casts(seconds);
    default: Console.Error.WriteLine("usage: PlatformBench frames [--headless] [--frames N] | casts [--seconds S]"); return 64;
}

// A missing name, a name with nothing after it, text that is no integer and values below 1 all
// give the fallback.
int IntArg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}

static int Frames(bool headless, int frames)
{
    // These frames run first and are left out of the figures, so start-up costs do not distort
    // them.
    const int warmup = 120;
    // Sized for the whole run so that the list need not grow, and allocate, while frames are
    // measured.
    var recorder = new List<double>(frames + warmup);
    long allocStart = 0;
    Engine engine;
    var host = HostFactory.Create(new HostOptions { Headless = headless, Frames = frames + warmup, Title = "PlatformBench" }, null);
    engine = host.Engine;
    if (host is HeadlessHost recorded) recorded.Renderer.Recording = false;
    if (headless)
    {
        BenchScene.Build(engine, recorder);
        host.Step(warmup);
        // Taken after building and warming up, so only the measured frames count. The counter
        // covers this thread alone, and the figure is reported only for headless runs.
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
    }
    else
    {
        engine.TargetFrameRate = 0;
        BenchScene.Build(engine, recorder);
        int code = host.Run();
        if (code != 0) { Console.Error.WriteLine("window run failed: " + code); return code; }
    }
    // Read before the query below, whose own allocations would otherwise be included.
    long allocated = headless ? GC.GetAllocatedBytesForCurrentThread() - allocStart : 0;
    // Skip relies on recording order and must come before the sort. The first frame has no
    // predecessor, so 2120 frames give at most 2119 intervals, of which 1999 remain.
    var times = recorder.Skip(warmup).Where(t => t > 0).OrderBy(t => t).ToArray();
    if (times.Length == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
    // Takes the nearest rank in the sorted times: for 1999 values, 0.99 gives 1979.01, rounded up
    // to rank 1980, index 1979.
    double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Length) - 1, 0, times.Length - 1)];
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv, $"frame loop {(headless ? "headless" : "window")} ({engine.Graphics.Backend.Name}): {times.Length} frames, ")
        + string.Create(inv, $"median {P(0.5) * 1000:0.000} ms, p99 {P(0.99) * 1000:0.000} ms, mean {times.Average() * 1000:0.000} ms, ")
        + string.Create(inv, $"draw calls {engine.Graphics.LastDrawCalls}, instances {engine.Graphics.LastInstances}")
        + (headless ? string.Create(inv, $", allocated {allocated / (double)times.Length:0} bytes/frame") : ""));
    return 0;
}

static int Casts(double seconds)
{
    var host = new HeadlessHost(null);
    var engine = host.Engine;
    // A fixed seed gives each run the same colliders and rays, which keeps results comparable.
    var rng = new Random(7);
    for (int i = 0; i < 500; i++)
    {
        // Every third object, the boxes, goes on layer 13, the only layer the line cast below
        // tests.
        var so = new SceneObject(engine, "c" + i.ToString(CultureInfo.InvariantCulture)) { Layer = i % 3 == 0 ? 13 : 11 };
        so.Transform.LocalPosition = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 2, rng.NextSingle() * 100 - 50);
        so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6.28f);
        switch (i % 3)
        {
            case 0: so.AddComponent<BoxCollider>(b => b.Size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3)); break;
            case 1: so.AddComponent<SphereCollider>(s => s.Radius = 0.3f + rng.NextSingle()); break;
            default: so.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2; }); break;
        }
    }
    host.Step();
    var physics = engine.Physics;
    // The length is a power of two so that masking with 1023 wraps an index: cast 1024 uses ray 0
    // again.
    var origins = new Vector3[1024]; var dirs = new Vector3[1024];
    for (int i = 0; i < origins.Length; i++)
    {
        origins[i] = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
        float a = rng.NextSingle() * 6.28f;
        // Directions are level and of unit length, so scaling one by 10 gives a 10 m line.
        dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }
    void Run(string name, Func<int, bool> cast)
    {
        // Untimed calls first, so that compiling the code on first use does not weigh on the
        // result.
        for (int i = 0; i < 2000; i++) cast(i & 1023);
        var sw = Stopwatch.StartNew();
        long n = 0, hits = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // The clock is read once per 256 casts to keep its cost out of the rate; a run may
            // overshoot by part of a batch.
            for (int i = 0; i < 256; i++, n++) if (cast((int)(n & 1023))) hits++;
        }
        // Elapsed time is read again, so the overshoot is counted: 2,000,000 casts/s prints as
        // 0.50 us each.
        double rate = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} against 500 colliders: {rate:0} casts/s ({1e6 / rate:0.00} us each), {hits * 100.0 / n:0.0}% hit"));
    }
    Run("ray cast 30 m", i => physics.Raycast(origins[i], dirs[i], out _, 30f));
    Run("line cast 10 m, blockers only", i => physics.Linecast(origins[i], origins[i] + dirs[i] * 10, out _, 1 << 13));
    Run("sphere cast r 0.5, 30 m", i => physics.SphereCast(origins[i], 0.5f, dirs[i], out _, 30f));
    return 0;
}

/// <summary>300 instanced cubes, 200 moving objects with a renderer and a per-frame component each, a lit floor.</summary>
static class BenchScene
{
    /// <summary>
    /// Registers the scene's builder under a name, then loads it by that name; the recorder reaches
    /// the camera's FrameRecorder through the closure.
    /// </summary>
    public static void Build(Engine engine, List<double> recorder)
    {
        engine.Scenes.Register("bench", _ =>
        {
            var cam = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
            cam.Transform.LocalPosition = new Vector3(0, 22, -16);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>(c => c.FieldOfView = 55);
            cam.AddComponent<FrameRecorder>(r => r.Times = recorder);
            var sun = new SceneObject(engine, "Sun");
            sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.3f, -1, 0.5f), Vector3.UnitY);
            sun.AddComponent<Light>();
            var floor = new SceneObject(engine, "Floor");
            floor.AddComponent<MeshFilter>(f => f.Mesh = MeshFactory.Plane(40, 40, 4));
            floor.AddComponent<MeshRenderer>(r => r.Material = Materials.Lit(new Color(0.5f, 0.5f, 0.5f)));
            new SceneObject(engine, "Instanced").AddComponent<Instanced300>();
            // One mesh and one material serve all the movers, while each mover keeps its own
            // renderer.
            var mesh = MeshFactory.Sphere(0.3f, 8, 10);
            var mat = Materials.Lit(new Color(0.9f, 0.5f, 0.2f));
            for (int i = 0; i < 200; i++)
            {
                var so = new SceneObject(engine, "Mover");
                so.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                so.AddComponent<MeshRenderer>(r => r.Material = mat);
                so.AddComponent<Mover>(m => m.Phase = i * 0.137f);
            }
        });
        engine.Scenes.Load("bench");
    }
}

/// <summary>
/// Measures from one OnFrame to the next, so an interval covers everything the loop does between
/// them.
/// </summary>
sealed class FrameRecorder : Component
{
    public List<double>? Times;
    readonly Stopwatch watch = Stopwatch.StartNew();
    /// <summary>
    /// Negative until the first frame, which has nothing to be measured against and adds no
    /// interval.
    /// </summary>
    double last = -1;

    protected override void OnFrame()
    {
        double now = watch.Elapsed.TotalSeconds;
        if (last >= 0) Times?.Add(now - last);
        last = now;
    }
}

sealed class Mover : Component
{
    /// <summary>
    /// Shifts both the time and the angles so the movers spread out: number 100 has 13.7 and runs
    /// 137 ahead.
    /// </summary>
    public float Phase;
    protected override void OnFrame()
    {
        float t = Time.Now + Phase * 10;
        Transform.LocalPosition = new Vector3(MathF.Sin(t * 0.7f + Phase) * 15, 0.5f + 0.3f * MathF.Sin(t * 3), MathF.Cos(t * 0.5f + Phase * 2) * 15);
    }
}

sealed class Instanced300 : Component
{
    /// <summary>
    /// The arrays are allocated once and refilled in place, which keeps them out of the bytes per
    /// frame.
    /// </summary>
    readonly Matrix4x4[] matrices = new Matrix4x4[300];
    readonly Vector4[] colours = new Vector4[300];
    readonly MaterialPropertyBlock props = new();
    readonly Mesh mesh = MeshFactory.Cube(0.4f);
    readonly Material material = Materials.Lit(Color.White);

    protected override void OnStarted() => props.SetVectorArray(Materials.BaseColor, colours);

    protected override void OnFrame()
    {
        float t = Time.Now;
        for (int i = 0; i < matrices.Length; i++)
        {
            // 300 steps of 0.0209 come to about 6.27, nearly a full circle.
            float a = i * 0.0209f;
            // Rotation comes first, so each cube turns about its own centre on a ring of radius
            // 18; the reverse order would swing it round the origin.
            matrices[i] = Matrix4x4.CreateRotationY(a + t) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 18, 0.3f, MathF.Sin(a) * 18);
            colours[i] = new Vector4(0.5f + 0.5f * MathF.Sin(a), 0.5f, 0.5f + 0.5f * MathF.Cos(a), 1);
        }
        Engine.Current!.Graphics.DrawMeshInstanced(mesh, 0, material, matrices, props);
    }
}
