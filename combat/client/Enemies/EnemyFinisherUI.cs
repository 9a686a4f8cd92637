/*
 * Draws a flat ring around an enemy while its finisher trait reports that it can be finished. Each
 * frame reads the trait's progress, rebuilds the ring's points from nothing and draws them. The
 * line renderer is set up once in OnStarted and released in OnDestroyed.
 */
using System.Numerics;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The countdown ring under a finishable enemy: it empties as the wait runs out.</summary>
public sealed class EnemyFinisherUI : Component
{
    public const int Segments = 40;

    public EnemyInstance? instance;
    public SceneObject? root;
    public float radius = 0.9f;
    public float fill;
    readonly FastLineRenderer ring = new();
    readonly Material material = Materials.Transparent(Color.White, "finisher ring");

    protected override void OnStarted()
    {
        instance ??= SceneObject.GetComponentInParent<EnemyInstance>();
        root?.SetActive(false);
        // A full ring adds 41 points, both ends included, which fits within these 42.
        ring.Initialize(Segments + 2);
        ring.Width = 0.07f;
    }

    protected override void OnFrame()
    {
        var finisher = instance?.EnemyFinisherTrait;
        bool show = finisher?.CanBeFinished == true;
        if (root != null && root.ActiveSelf != show)
            root.SetActive(show);
        if (!show)
            return;
        fill = 1f - finisher!.FinisherProgress;
        var centre = instance!.Transform.Position + new Vector3(0f, 0.05f, 0f);
        float r = radius * (instance.Stats?.Visuals?.SizeFactor ?? 1f);
        ring.CamForward = -Vector3.UnitY;
        ring.Clear();
        // A fill of 0.5 gives 20 segments. The minimum of 1 keeps the division by n below valid
        // when the fill reaches 0.
        int n = Math.Max(1, (int)MathF.Ceiling(fill * Segments));
        var colour = EnemyInstance.FinisherOrange;
        for (int i = 0; i <= n; i++)
        {
            // Starts at +Z and turns towards +X: a fill of 0.25 ends exactly on +X.
            float a = MathF.PI * 0.5f - fill * MathF.Tau * i / n;
            ring.Add(centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), colour);
        }
        ring.End();
        ring.Draw(material);
    }

    protected override void OnDestroyed() => ring.Destroy();
}
