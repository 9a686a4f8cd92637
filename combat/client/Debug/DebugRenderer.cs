using System.Numerics;
using QM.Platform;

namespace Quillmarsh;

/// <summary>
/// Immediate-mode debug shapes of one frame in world space: filled triangles, 16-segment discs in
/// the ground plane and line strips. They are collected here, where a test can read them, and then
/// handed to the engine's world debug drawing, which draws lines: a triangle is shown by its edges,
/// a disc as a wheel of its sixteen triangles.
/// </summary>
public sealed class DebugRenderer
{
    public const int CircleSegments = 16;

    /// <summary>How far the shapes are lifted off the ground when drawn, so that the floor does not hide them.</summary>
    public const float DrawLift = 0.03f;

    public readonly List<(Vector3 A, Vector3 B, Vector3 C, Color Colour)> Triangles = new();
    public readonly List<(Vector3[] Points, Color Colour)> Lines = new();

    public bool IsEmpty => Triangles.Count == 0 && Lines.Count == 0;

    public void Clear()
    {
        Triangles.Clear();
        Lines.Clear();
    }

    public void DrawTriangle(Vector3 a, Vector3 b, Vector3 c, Color colour) => Triangles.Add((a, b, c, colour));

    /// <summary>A filled disc in the horizontal plane at the position's height.</summary>
    public void DrawCircle(Vector3 position, Color colour, float radius)
    {
        for (int i = 0; i < CircleSegments; i++)
        {
            float a0 = MathF.Tau * i / CircleSegments, a1 = MathF.Tau * (i + 1) / CircleSegments;
            DrawTriangle(position,
                position + radius * new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)),
                position + radius * new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)),
                colour);
        }
    }

    /// <summary>One line strip through the points in order.</summary>
    public void DrawLine(IReadOnlyList<Vector3> points, Color colour)
    {
        if (points.Count >= 2)
            Lines.Add((points.ToArray(), colour));
    }

    /// <summary>Queues this frame's shapes on the engine's world debug drawing.</summary>
    public void Flush(DebugDraw target)
    {
        var lift = new Vector3(0f, DrawLift, 0f);
        foreach (var (a, b, c, colour) in Triangles)
        {
            target.Line(a + lift, b + lift, colour);
            target.Line(b + lift, c + lift, colour);
            target.Line(c + lift, a + lift, colour);
        }
        foreach (var (points, colour) in Lines)
        {
            for (int i = 1; i < points.Length; i++)
                target.Line(points[i - 1] + lift, points[i] + lift, colour);
        }
    }
}
