using QM.Platform;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>Shows the shop's crate shelf parts only while the equipment feature is on.</summary>
public sealed class ShopController : Component
{
    public SceneObject[] gachaShelf = Array.Empty<SceneObject>();

    static bool EquipmentOn => SyncController.Context?.MetaStateView.FeatureToggles?.EquipmentEnabled ?? false;

    protected override void OnFrame()
    {
        bool on = EquipmentOn;
        foreach (var part in gachaShelf)
            if (part.ActiveSelf != on) part.SetActive(on);
    }
}
