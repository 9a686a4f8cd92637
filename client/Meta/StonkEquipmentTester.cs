using System.Collections;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// Developer harness ("--open equipment-tester"): random pieces drawn by the piece buttons and by the
/// icon layers side by side, and a random grid of up to 299 pieces drawn by both lists, so a
/// difference between the two drawings shows at a glance.
/// </summary>
public sealed class StonkEquipmentTester : Component
{
    public const string AssetKey = "ui/equipmenttester";
    public const string ScreenName = "equipment-tester";

    static readonly EquipmentType[] Types =
    {
        EquipmentType.WeaponAkm, EquipmentType.WeaponCx8, EquipmentType.WeaponScar, EquipmentType.WeaponHunter85,
        EquipmentType.WeaponM134, EquipmentType.WeaponMk18, EquipmentType.WeaponM590A1, EquipmentType.WeaponP350,
        EquipmentType.WeaponUmp, EquipmentType.ArmorEnergyDeflective, EquipmentType.ArmorEnergyScorcher,
        EquipmentType.ArmorHeavySiege, EquipmentType.ArmorHeavyVampiric, EquipmentType.ArmorLightRecon, EquipmentType.ArmorLightSwift,
    };

    public EquipmentButton[] oldButtons = Array.Empty<EquipmentButton>();
    public StonkIcon[] newButtons = Array.Empty<StonkIcon>();
    public EquipmentList? oldMulti;
    public EquipmentList? newMulti;

    protected override void OnStarted()
    {
        Wiring.Check(this);
        StartRoutine(Begin());
    }

    IEnumerator Begin()
    {
        for (int i = 0; i < 3; i++) yield return Wait.Frames(1);
        foreach (var icon in newButtons) icon.SceneObject.SetActive(true);
        Randomize();
    }

    public void Randomize()
    {
        for (int i = 0; i < oldButtons.Length; i++)
        {
            var stack = RandomStack();
            bool badge = Random.Shared.NextDouble() > 0.5;
            oldButtons[i].SetPiece(stack.Equipment);
            oldButtons[i].SetShowBadge(badge);
            if (i < newButtons.Length) newButtons[i].SetStonk(stack, badge);
        }
        int n = (int)(QMCrypto.RandomUInt32() % 300);
        var stacks = Enumerable.Range(0, n).Select(_ => new StonkDrawInfo(RandomStack(), Random.Shared.NextDouble() > 0.5)).ToArray();
        oldMulti!.SetStonks(stacks);
        newMulti!.SetStonks(stacks);
    }

    /// <summary>One piece of level 1..80, tier 0..6 and one of the fifteen gun and armour types.</summary>
    public static Stonk RandomStack() => new()
    {
        Type = StonkType.Equipment,
        Amount = 1,
        Equipment = new EquipmentPiece
        {
            Level = (int)(QMCrypto.RandomUInt32() % 80) + 1,
            Tier = (EquipmentTier)(QMCrypto.RandomUInt32() % 7),
            Type = Types[QMCrypto.RandomUInt32() % (uint)Types.Length],
        },
    };
}
