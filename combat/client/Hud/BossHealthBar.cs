using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The bar of the stage's bosses along the top of the screen: their remaining health, children of a
/// split included, over the largest total seen in the stage. Shown while a boss has health left.
/// </summary>
public class BossHealthBar : Component
{
    public int cachedStage = -1;
    public uint maxTotal;
    public SceneObject? canvas;
    public readonly TemporalInterpolator remainingValue = new(InterpolationType.EaseOut3);
    public CombatController? combatController;

    /// <summary>Scaled in x by the remaining share.</summary>
    public Transform? healthBarScaler;

    public const float LerpDuration = 0.5f;

    protected override void OnFrame() => UpdateBar(Time.DeltaTime);

    public void UpdateBar(float dt)
    {
        var enemies = combatController?.enemyController;
        if (combatController == null || enemies == null)
        {
            canvas?.SetActive(false);
            return;
        }
        int stage = combatController.CombatState?.Chapter?.Stage ?? -1;
        if (stage != cachedStage)
        {
            cachedStage = stage;
            maxTotal = 0;
        }
        enemies.GetHealthOfStageEnemies(out uint total, out uint remaining, true);
        canvas?.SetActive(remaining != 0);
        if (total == 0)
            return;
        maxTotal = Math.Max(maxTotal, total);
        remainingValue.SetTarget(remaining, LerpDuration);
        remainingValue.DoUpdate(dt);
        if (healthBarScaler != null)
        {
            var scale = healthBarScaler.LocalScale;
            healthBarScaler.LocalScale = new Vector3(remainingValue.Get(remaining) / maxTotal, scale.Y, scale.Z);
        }
    }
}
