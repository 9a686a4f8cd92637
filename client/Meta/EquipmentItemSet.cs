using QM.Platform;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The workshop behind the item dialog ("set/equipitemset"): the model's stand and the sparks of an upgrade.</summary>
public sealed class EquipmentItemSet : BaseSet
{
    public ParticleEmitter? particles;
    public ModelViewer? viewer;

    public ModelViewer? ModelViewer => viewer;

    protected override void OnStarted() => Wiring.Check(this);

    public override void Reset()
    {
        base.Reset();
        particles?.Clear();
    }

    /// <summary>The upgrade's flourish: a burst of sparks and six turns of the model.</summary>
    public void TriggerUpgradeEffects()
    {
        if (particles.IsAlive()) particles!.Play();
        if (viewer.IsAlive()) viewer!.Spin();
    }
}
