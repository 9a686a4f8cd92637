using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The look of a shot, taken from the asset pool; its trail is cleared when it goes back.</summary>
public sealed class ProjectileVisual : Component, IPoolable
{
    public TrailEmitter? trailRenderer;

    public void Reap() => trailRenderer?.Clear();
}

/// <summary>
/// Feeds a shot's trail into the simulation's trail pool, so the trail is drawn with the simulation's
/// own trails: a point is forced whenever the shot turns.
/// </summary>
public sealed class TempHackNativeTrail : Component
{
    public CDTrailEmitter emitter = new();
    public ProjectileInstance? root;
    public System.Numerics.Vector3 lastFwd;
    public CDTrailEffectType type = CDTrailEffectType.Basic;
    public float duration = 0.5f;
    public float width = 0.2f;
    public float emitDistance = 0.5f;
    public float emitInterval = 0.1f;

    protected override void OnEnabled() => Reset();

    // the emitter record is this shot's own: a copy feeds its own trail
    protected override void OnCopied() => emitter = emitter.Clone();

    void Reset()
    {
        root = GetComponentInParent<ProjectileInstance>();
        emitter.Reset();
        emitter.Config.Type = type;
        emitter.Config.Width = width;
        emitter.Config.Duration = duration;
        emitter.Config.EmitInterval = emitInterval;
        emitter.Config.EmitDistance = emitDistance;
        lastFwd = Transform.Forward;
    }

    protected override void OnFrame()
    {
        if (root == null)
        {
            Reset();
            if (root == null)
                return;
        }
        var context = root.controller?.Context;
        if (context == null)
            return;
        var forward = Transform.Forward;
        bool force = (forward - lastFwd).LengthSquared() > 0.1f;
        if (force)
            lastFwd = forward;
        emitter.AddPoint(Transform.Position.Vec3(), force, context);
    }
}
