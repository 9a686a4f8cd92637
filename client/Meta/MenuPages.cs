using QM.Runtime.Engine;

namespace QM.Client;

/// <summary>The "equipment" page, open while the equipment feature is on; its list comes with the equipment screens.</summary>
public sealed class EquipmentMenuPage : MainMenuPage
{
    public override string? SetAssetKey() => "set/equipmentpageset";
    public override string Label() => "Equipment";
    public override bool IsAvailable() => FeatureToggles?.EquipmentEnabled ?? false;
}
