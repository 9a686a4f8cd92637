using System.Numerics;

namespace QM.Platform;

/// <summary>
/// A simple particle system: particles leave the object's position in random directions within a
/// cone about its forward (or a sphere), fly with gravity, fade out, and are drawn as camera-facing
/// quads. <see cref="Play"/> starts emitting, <see cref="Stop"/> stops emitting and lets live
/// particles finish, <see cref="Clear"/> removes them; <see cref="EmissionEnabled"/> switches the
/// continuous rate on and off without stopping.
/// </summary>
public sealed class ParticleEmitter : Component
{
    struct Particle { public Vector3 Pos, Vel; public float Age, Life, Size; public Color Color; }

    Particle[] particles = new Particle[64];
    DynamicMesh? mesh;
    Random random = new(1);
    float emitCarry, playTime;

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 3f;
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Particles per second while playing and emission is on.</summary>
    public float RateOverTime { get; set; } = 20f;
    public int MaxParticles { get; set; } = 500;
    /// <summary>Half angle of the emission cone in degrees; 180 or more emits in all directions.</summary>
    public float ConeAngle { get; set; } = 25f;
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    /// <summary>Seconds of one cycle; after it a non-looping emitter stops emitting.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnStart { get; set; } = true;
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles stay where they were emitted (world) or move with the object (local).</summary>
    public bool WorldSpace { get; set; } = true;
    public Material Material { get; set; } = Materials.Transparent(Color.White, "particles");
    public int Seed { set => random = new Random(value); }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying && EmissionEnabled;
    public int ParticleCount { get; private set; }

    protected internal override void OnStarted() { if (PlayOnStart) Play(); }

    // a copy draws from a generator of its own, seeded by one draw of the original's: copies differ
    // from each other (no two pooled bursts alike) and the sequence stays deterministic
    protected internal override void OnCopied() => random = new Random(random.Next());

    public void Play() { IsPlaying = true; playTime = 0; }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() { ParticleCount = 0; emitCarry = 0; }

    /// <summary>Emits <paramref name="count"/> particles now (also when stopped).</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        // local particles live in the object's space, where its forward is +z: the draw turns them with the object
        var rot = WorldSpace ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            if (ParticleCount == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
            particles[ParticleCount++] = new Particle
            {
                Pos = WorldSpace ? origin : Vector3.Zero,
                Vel = Vector3.Transform(RandomDirection(), rot) * StartSpeed,
                Life = MathF.Max(0.01f, StartLifetime), Size = StartSize, Color = StartColor,
            };
        }
    }

    Vector3 RandomDirection()
    {
        float cosMax = ConeAngle >= 180 ? -1f : MathF.Cos(Math.Clamp(ConeAngle, 0, 180) * MathF.PI / 180f);
        float z = 1f - (float)random.NextDouble() * (1f - cosMax);
        float phi = (float)random.NextDouble() * MathF.PI * 2;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected internal override void OnFrame()
    {
        float dt = Engine.Time.DeltaTime;
        if (IsPlaying)
        {
            playTime += dt;
            if (!Looping && playTime >= Duration) IsPlaying = false;
            else if (EmissionEnabled && RateOverTime > 0)
            {
                emitCarry += RateOverTime * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
        }
        int w = 0;
        // gravity pulls down in the world, also on particles that move with the object
        var gravity = WorldSpace || ParticleCount == 0 ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < ParticleCount; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Vel += gravity * dt;
            p.Pos += p.Vel * dt;
            particles[w++] = p;
        }
        ParticleCount = w;
    }

    protected internal override void OnLateFrame()
    {
        if (ParticleCount == 0) return;
        var cam = Engine.Graphics.MainCamera;
        if (cam == null) return;
        // the mesh holds at most MaxVertices / 4 quads: compare with the capacity it can have, or it is made anew every frame
        int quads = Math.Clamp(MaxParticles, 1, DynamicMesh.MaxVertices / 4);
        if (mesh == null || mesh.VertexCapacity < quads * 4) mesh = DynamicMesh.ForQuads(quads, "particles");
        mesh.Clear();
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        var m = WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            float k = p.Age / p.Life;
            var c = p.Color with { A = p.Color.A * (1 - k) };
            float h = p.Size * 0.5f;
            if (!mesh.AddQuad(Vector3.Transform(p.Pos, m), right * h, up * h, c)) break;
        }
        Engine.Graphics.DrawDynamic(mesh, Material, SceneObject.Layer);
    }
}

/// <summary>
/// Leaves a ribbon behind its object: a point is added whenever the object moved at least
/// <see cref="MinVertexDistance"/>, points older than <see cref="Time"/> seconds drop out, and the
/// ribbon faces the main camera, narrowing and fading from head to tail.
/// </summary>
public sealed class TrailEmitter : Component
{
    readonly Queue<(Vector3 Pos, float Born)> points = new();
    Vector3 lastAdded;
    readonly List<Vector3> scratch = new();
    readonly List<float> ages = new();
    DynamicMesh? mesh;
    float clock;

    public float Time { get; set; } = 0.6f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White with { A = 0 };
    public float MinVertexDistance { get; set; } = 0.1f;
    public int MaxPoints { get; set; } = 128;
    public bool Emitting { get; set; } = true;
    public Material Material { get; set; } = Materials.Transparent(Color.White, "trail");
    public int PointCount => points.Count;

    public void Clear() => points.Clear();

    protected internal override void OnLateFrame()
    {
        clock += Engine.Time.DeltaTime;
        while (points.Count > 0 && clock - points.Peek().Born > Time) points.Dequeue();
        var head = Transform.Position;
        if (Emitting)
        {
            if (points.Count == 0 || Vector3.Distance(lastAdded, head) >= MinVertexDistance)
            {
                points.Enqueue((head, clock));
                lastAdded = head;
            }
            while (points.Count > Math.Max(2, MaxPoints)) points.Dequeue();
        }
        Draw(head);
    }

    void Draw(Vector3 head)
    {
        var cam = Engine.Graphics.MainCamera;
        if (cam == null || points.Count == 0) return;
        scratch.Clear(); ages.Clear();
        foreach (var (p, born) in points) { scratch.Add(p); ages.Add(Math.Clamp((clock - born) / MathF.Max(1e-4f, Time), 0, 1)); }
        if (Emitting && Vector3.Distance(scratch[^1], head) > 1e-4f) { scratch.Add(head); ages.Add(0); }
        if (scratch.Count < 2) return;
        // a segment per point plus the one to the head; made again when MaxPoints grew
        int quads = Math.Min(Math.Max(2, MaxPoints) + 1, DynamicMesh.MaxVertices / 4);
        if (mesh == null || mesh.VertexCapacity < quads * 4) mesh = DynamicMesh.ForQuads(quads, "trail");
        mesh.Clear();
        // each point faces the camera along its own line of sight: with the camera's forward alone, a
        // trail off to the side that runs along that axis would be seen edge on and vanish
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        // a segment's far edge is the next one's near edge (the same point seen along the same line,
        // across the same two neighbours), so each point's side, width and colour are worked out once;
        // the two corners of a point share its colour, turned into bytes for the first of them
        int count = scratch.Count;
        float a0 = ages[0];
        float w0 = Lerp(StartWidth, EndWidth, a0) / 2;
        var s0 = Side(View(scratch[0], eye, fwd), scratch[1] - scratch[0]);
        var low0 = new DynamicVertex(scratch[0] - s0 * w0, Mix(StartColor, EndColor, a0), new Vector2(a0, 0));
        for (int i = 0; i + 1 < count; i++)
        {
            Vector3 p0 = scratch[i], p1 = scratch[i + 1];
            var s1 = Side(View(p1, eye, fwd), (i + 2 < count ? scratch[i + 2] : p1) - p0);
            float a1 = ages[i + 1];
            float w1 = Lerp(StartWidth, EndWidth, a1) / 2;
            var low1 = new DynamicVertex(p1 - s1 * w1, Mix(StartColor, EndColor, a1), new Vector2(a1, 0));
            if (!mesh.AddQuad(low0, low1, low1 with { Pos = p1 + s1 * w1, Uv = new Vector2(a1, 1) }, low0 with { Pos = p0 + s0 * w0, Uv = new Vector2(a0, 1) }))
                break;
            (a0, w0, s0, low0) = (a1, w1, s1, low1);
        }
        Engine.Graphics.DrawDynamic(mesh, Material, SceneObject.Layer);
    }

    static Vector3 View(Vector3 point, Vector3 eye, Vector3 forward)
    {
        var d = point - eye;
        return d.LengthSquared() < 1e-10f ? forward : d;
    }

    static Vector3 Side(Vector3 fwd, Vector3 tangent)
    {
        var s = Vector3.Cross(fwd, tangent);
        return s.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(s);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static Color Mix(Color a, Color b, float t) => new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
}
