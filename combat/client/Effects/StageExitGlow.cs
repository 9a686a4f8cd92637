/*
 * Fades the exit's material from black to glowColor over one second. OnEnabled fetches the
 * material and resets the level, so a new showing starts dark; OnFrame raises the level by the
 * frame time and does nothing while there is no material.
 */
using QM.Platform;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The exit lights up over a second once it is shown.</summary>
public sealed class StageExitGlow : Component
{
    public Material? glowMaterial;
    public float glowLevel;
    public Color glowColor = new(1f, 1f, 0.7529412f, 1f);
    public SceneObject? glow;

    protected override void OnEnabled()
    {
        var renderer = glow?.GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        glowMaterial = renderer.Material;
        glowLevel = 0f;
        if (glowMaterial != null)
            glowMaterial.Color = new Color(0f, 0f, 0f, 1f);
    }

    protected override void OnFrame()
    {
        if (glowMaterial == null)
            return;
        // Stops at 1, where the colour has its full strength.
        glowLevel = Math.Clamp(glowLevel + Time.DeltaTime, 0f, 1f);
        glowMaterial.Color = new Color(glowColor.R * glowLevel, glowColor.G * glowLevel, glowColor.B * glowLevel, glowColor.A * glowLevel);
    }
}
