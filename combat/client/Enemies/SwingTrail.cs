/*
 * Records the object's position each frame while emitting and draws the recent ones as a ribbon.
 * Points and ages form a ring buffer: head is the next slot to write, and count says how many
 * slots behind it are live. OnFrame ages, drops, adds and then draws, so after emitting stops the
 * ribbon still fades out.
 */
using System.Numerics;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// A fading ribbon behind a moving point of the model (melee swings, dashes): it keeps the recent
/// positions while emitting and lets each fade over <see cref="time"/> seconds.
/// </summary>
public sealed class SwingTrail : Component
{
    public const int Capacity = 24;

    public bool emitting;
    public float startWidth = 0.3f;
    public float endWidth = 0.05f;
    public float time = 0.25f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    readonly Vector3[] points = new Vector3[Capacity];
    readonly float[] ages = new float[Capacity];
    int head, count;
    readonly FastLineRenderer line = new();
    readonly Material material = Materials.Transparent(Color.White, "swing trail");

    public int PointCount => count;

    protected override void OnStarted()
    {
        line.Initialize(Capacity);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Walks back from the newest slot; adding Capacity keeps the index from going negative
        // when head is 0.
        for (int i = 0; i < count; i++)
            ages[(head - 1 - i + Capacity) % Capacity] += dt;
        // Ages grow towards the tail, so dropping can stop at the first point still within time.
        while (count > 0 && ages[(head - count + Capacity) % Capacity] > time)
            count--;
        if (emitting)
        {
            // Once the buffer is full this overwrites the oldest point.
            points[head] = Transform.Position;
            ages[head] = 0f;
            head = (head + 1) % Capacity;
            count = Math.Min(count + 1, Capacity);
        }
        if (count < 2)
            return;
        var camera = Engine.Current?.Graphics.MainCamera;
        line.CamForward = camera != null ? camera.Transform.Forward : -Vector3.UnitY;
        line.Width = (startWidth + endWidth) * 0.25f;
        line.Clear();
        for (int i = count - 1; i >= 0; i--)
        {
            int k = (head - 1 - i + Capacity) % Capacity;
            // A time of zero would divide by zero, so such points count as fully faded.
            float t = time > 0f ? Math.Clamp(ages[k] / time, 0f, 1f) : 1f;
            line.Add(points[k], Lerp(startColor, endColor, t));
        }
        line.End();
        line.Draw(material);
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    protected override void OnDestroyed() => line.Destroy();
}
