/*
 * Scales the portal asset from nothing to full size over expansionTime and gives its surface a
 * running animation time. OnStarted finds the renderer; both it and OnEnabled set the start time,
 * so enabling the portal again replays the growth.
 */
using System.Numerics;
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The exit portal: it grows in over two seconds and its surface animates.</summary>
public sealed class PortalUpdater : Component
{
    public const string AnimTimeProperty = "_AnimTime";

    public MeshRenderer? meshRenderer;
    public float startTime;
    public SceneObject? portalAsset;
    public float animationSpeed = 1f;
    public float expansionTime = 2f;

    protected override void OnStarted()
    {
        meshRenderer = portalAsset?.GetComponent<MeshRenderer>();
        startTime = Time.Now;
    }

    protected override void OnEnabled() => startTime = Time.Now;

    protected override void OnFrame()
    {
        float now = Time.Now;
        if (portalAsset != null && expansionTime > 0f)
            portalAsset.Transform.LocalScale = new Vector3(Math.Clamp((now - startTime) / expansionTime, 0f, 1f));
        if (meshRenderer != null)
        {
            meshRenderer.Properties ??= new MaterialPropertyBlock();
            // Only the fraction is kept, so the value cycles: 12.3 seconds at speed 1 gives 0.3.
            meshRenderer.Properties.SetFloat(AnimTimeProperty, now * animationSpeed % 1f);
        }
    }
}
