using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>The engine's global random source for effects that need not be reproduced.</summary>
public static class EngineRandom
{
    static Random random = new();

    /// <summary>Uniform in 0..1.</summary>
    public static float Value => random.NextSingle();

    /// <summary>Uniform in min..max.</summary>
    public static float Range(float min, float max) => min + random.NextSingle() * (max - min);

    /// <summary>Uniform whole number in min..max-1.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public static void InitState(int seed) => random = new Random(seed);
}

/// <summary>Random directions and ranges on the engine's vector types.</summary>
public static class QMMathEngine
{
    static Vector3 Turned(float degrees) =>
        Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    public static Vector3 RandomDirectionPlanar() => Turned(EngineRandom.Range(0f, 360f));

    /// <summary>Forward turned by an angle in min..max plus a random quarter turn.</summary>
    public static Vector3 RandomDiagDirection(float minAngle, float maxAngle)
    {
        float u = EngineRandom.Value;
        int k = EngineRandom.Range(0, 4);
        return Turned(minAngle + u * (maxAngle - minAngle) + 90f * k);
    }

    public static float RandomMinMax(float min, float max) => max < min ? min : min + EngineRandom.Value * (max - min);
}

/// <summary>A smooth multi-octave sine noise that offsets a camera along its right and up vectors.</summary>
public sealed class ShakyCam
{
    Vector2[] freq = Array.Empty<Vector2>();
    Vector2[] phase = Array.Empty<Vector2>();
    int octaves = 4;
    float amplitude = 1;
    float speed = 0.1f;
    Transform? targetCamera;

    public float Amplitude { set => amplitude = value; }
    public float Speed { set => speed = value; }

    public void Init(Transform? target, int octaves, float amplitude, float speed)
    {
        targetCamera = target;
        this.octaves = Math.Max(0, octaves);
        this.amplitude = amplitude;
        this.speed = speed;
        freq = new Vector2[this.octaves];
        phase = new Vector2[this.octaves];
        for (int i = 0; i < this.octaves; i++)
        {
            float px = EngineRandom.Range(0f, MathF.PI), py = EngineRandom.Range(0f, MathF.PI);
            phase[i] = new Vector2(px, py);
            float scale = 0.5f * MathF.Pow(2, i);
            float fx = (1 + EngineRandom.Range(0f, 0.5f)) * scale;
            float fy = (1 + EngineRandom.Range(0f, 0.5f)) * scale;
            freq[i] = new Vector2(fx, fy);
        }
    }

    internal IReadOnlyList<Vector2> Frequencies => freq;

    /// <summary>The current world-space offset; zero without a live camera.</summary>
    public Vector3 GetOffset() => OffsetAt(QM.Platform.Engine.Current?.Time.UnscaledTime ?? 0);

    public Vector3 OffsetAt(double time)
    {
        if (!targetCamera.IsAlive()) return Vector3.Zero;
        float t = (float)time;
        float sx = 0, sy = 0;
        for (int i = 0; i < octaves; i++)
        {
            sx += MathF.Sin(t * speed * freq[i].X + phase[i].X);
            sy += MathF.Sin(t * speed * freq[i].Y + phase[i].Y);
        }
        return amplitude * (targetCamera!.Right * sx + targetCamera.Up * sy);
    }
}

/// <summary>Shakes a camera about its rest position every frame.</summary>
public sealed class ShakeCamera : Component
{
    public readonly ShakyCam shakyCam = new();
    public Vector3 targetBasePosition;
    public float amplitude = 0.01f;
    public float speed = 0.25f;
    public Transform? target;

    protected override void OnStarted()
    {
        target ??= Transform;
        shakyCam.Init(target, 4, amplitude, speed);
        targetBasePosition = target.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (!target.IsAlive()) return;
        shakyCam.Amplitude = amplitude;
        shakyCam.Speed = speed;
        target!.LocalPosition = targetBasePosition + shakyCam.GetOffset();
    }
}
