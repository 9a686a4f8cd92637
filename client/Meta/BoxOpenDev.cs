using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>
/// Developer harness ("--open boxopen-dev"): the box set on its own with its camera, and two buttons
/// that drop the standard and the premium crate, to judge the fall and the glow.
/// </summary>
public sealed class BoxOpenDev : Component
{
    public const string AssetKey = "ui/boxopendev";
    public const string ScreenName = "boxopen-dev";

    [Optional] public BoxOpenSet? set;
    public Transform? setParent;

    protected override void OnStarted()
    {
        Wiring.Check(this);
        set = AssetController.InstantiateAssetSync<BoxOpenSet>(EquipmentSetArt.BoxSet, setParent);
        if (set == null) return;
        set.SetBox(StonkType.EquipmentboxStandard);
        if (set.SceneObject.GetComponentInChildren<Camera>(true) is { } camera) camera.Enabled = true;
    }

    public void StandardBox() => set?.SetBox(StonkType.EquipmentboxStandard);

    public void PremiumBox() => set?.SetBox(StonkType.EquipmentboxPremium);
}
