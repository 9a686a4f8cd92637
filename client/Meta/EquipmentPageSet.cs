namespace QM.Client;

/// <summary>The armoury behind the equipment page ("set/equipmentpageset").</summary>
public sealed class EquipmentPageSet : BaseSet
{
}
