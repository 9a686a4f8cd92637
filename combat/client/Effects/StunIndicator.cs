/*
 * Turns the root half a circle per second and bobs the stars, both straight from the clock, so no
 * state is carried between frames.
 */
using System.Numerics;
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>Stars circling over a stunned head.</summary>
public sealed class StunIndicator : Component
{
    public SceneObject? root;
    public SceneObject[] stars = Array.Empty<SceneObject>();

    protected override void OnFrame()
    {
        float t = Time.Now;
        if (root != null)
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (t * 180f % 360f) * MathF.PI / 180f);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null)
                continue;
            var p = stars[i].Transform.LocalPosition;
            // Neighbouring stars are a quarter wave apart, and their height stays within 0.1 of
            // zero.
            stars[i].Transform.LocalPosition = p with { Y = MathF.Sin(i * MathF.PI / 2f + t) * 0.1f };
        }
    }
}
