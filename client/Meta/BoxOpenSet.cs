using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The drop zone behind the box dialog ("set/boxopenset"): the crate falls onto its pad and bounces,
/// and its glow and sparks take the colour of the best tier inside.
/// </summary>
public sealed class BoxOpenSet : BaseSet
{
    public const string StandardCrateKey = "pbrmodel/standardcratedrop";
    public const string PremiumCrateKey = "pbrmodel/premiumcratedrop";
    public const string FallState = "Crate Fall";

    public Transform? boxRoot;
    [Optional] public ParticleEmitter? boxAnimatorParticles;
    public Material? glowMaterial;
    public ModelViewer? modelViewer;

    public ModelViewer? ModelViewer => modelViewer;

    /// <summary>The crate under the box root now, or none.</summary>
    public SceneObject? Crate => boxRoot.IsAlive() ? boxRoot!.Children.Select(c => c.SceneObject).FirstOrDefault(o => !o.IsDestroyPending) : null;

    protected override void OnStarted() => Wiring.Check(this);

    public static string CrateKey(StonkType box) => box == StonkType.EquipmentboxPremium ? PremiumCrateKey : StandardCrateKey;

    public void SetBox(StonkType box)
    {
        if (!boxRoot.IsAlive()) return;
        boxRoot!.DestroyChildren();
        var crate = AssetController.InstantiateAssetSync<PBRModel>(CrateKey(box), boxRoot);
        if (crate == null) return;
        crate.animator?.Play(FallState, 0f);
        if (boxAnimatorParticles.IsAlive()) boxAnimatorParticles!.Play();
    }

    public void SetTier(EquipmentTier tier) => SetGlowColors(QMColor.ButtonForegroundColor(QMColor.ButtonColorForEquipmentTier(tier)));

    public void SetGlowColors(Color color)
    {
        if (glowMaterial != null) glowMaterial.Color = color;
        if (boxAnimatorParticles.IsAlive()) boxAnimatorParticles!.StartColor = color;
    }

    /// <summary>The glow's colour now.</summary>
    public Color GlowColor => glowMaterial?.Color ?? Color.White;

    public override void Reset()
    {
        base.Reset();
        boxAnimatorParticles?.Clear();
        if (boxRoot.IsAlive()) boxRoot!.DestroyChildren();
    }

    protected override void OnDisabled() => SetGlowColors(new Color(1, 1, 1, 1));
}
