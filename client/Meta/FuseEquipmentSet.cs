using QM.Platform;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The forge behind the fuse dialog ("set/fuseequipset"): the model over the crucible and the sparks of a fuse.</summary>
public sealed class FuseEquipmentSet : BaseSet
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

    public void TriggerFuseEffects()
    {
        if (particles.IsAlive()) particles!.Play();
        if (viewer.IsAlive()) viewer!.Spin();
    }
}
