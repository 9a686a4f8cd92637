/*
 * Sums sine waves of rising frequency into two values and maps them to the target's right and up
 * vectors. Init must run first, since it draws the random phases and frequencies that OffsetAt
 * reads; until then the offset is zero. The same time then gives the same sums while the speed is
 * unchanged.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Runtime.Engine;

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
        // A negative count becomes zero, which leaves the arrays empty and the offset zero.
        this.octaves = Math.Max(0, octaves);
        this.amplitude = amplitude;
        this.speed = speed;
        freq = new Vector2[this.octaves];
        phase = new Vector2[this.octaves];
        for (int i = 0; i < this.octaves; i++)
        {
            float px = EngineRandom.Range(0f, MathF.PI), py = EngineRandom.Range(0f, MathF.PI);
            phase[i] = new Vector2(px, py);
            // Doubles per octave: 0.5, 1, 2, 4 for four octaves, so the last frequency lies
            // between 4 and 6.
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
        // The sums are not averaged: four octaves at amplitude 0.01 can reach 0.04 along each
        // axis.
        return amplitude * (targetCamera!.Right * sx + targetCamera.Up * sy);
    }
}
