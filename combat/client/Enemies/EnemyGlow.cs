/*
 * Recolours a glow through its renderer's tint and, once FadeOut has set the flag, lowers the
 * tint's alpha frame by frame until it reaches 0.
 */
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>A glow of the enemy template: takes the team colour, fades out on death.</summary>
public sealed class EnemyGlow : Component
{
    public bool shouldFade;
    public bool isFloorGlow;
    public MeshRenderer? glowRenderer;

    MeshRenderer? Renderer => glowRenderer ??= GetComponent<MeshRenderer>();

    public bool IsFloorGlow => isFloorGlow;

    public void FromTeamColor(Color team)
    {
        var r = Renderer;
        // Keeps the renderer's own alpha, so a new team colour neither brightens the glow nor
        // undoes a fade.
        if (r != null)
            r.Tint = team with { A = r.Tint.A };
    }

    public void FadeOut() => shouldFade = true;

    public void Hide()
    {
        var r = Renderer;
        if (r != null)
            r.Tint = r.Tint with { A = 0f };
        shouldFade = true;
    }

    protected override void OnFrame()
    {
        var r = Renderer;
        if (!shouldFade || r == null || r.Tint.A <= 0f)
            return;
        // Alpha drops by 1 per second: a glow at 0.5 is gone after half a second.
        r.Tint = r.Tint with { A = Math.Clamp(r.Tint.A - Time.DeltaTime, 0f, 1f) };
    }
}
