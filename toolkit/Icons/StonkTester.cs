using System.Collections;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// The developer scene of the item icons: the old buttons beside the new layer icons, and an old
/// and a new list, all showing the same random stacks. Space, Enter or a tap draws new ones.
/// </summary>
public sealed class StonkTester : Component
{
    public StonkButton[] oldButtons = Array.Empty<StonkButton>();
    public StonkIcon[] newButtons = Array.Empty<StonkIcon>();
    public StonkList? oldMulti, newMulti;

    static readonly StonkType[] Types =
    {
        StonkType.Credits, StonkType.Energy, StonkType.Equipment, StonkType.Experience, StonkType.Gold,
        StonkType.BlueprintsArmor, StonkType.BlueprintsWeapon, StonkType.BlueprintsImplant, StonkType.BlueprintsPet,
        StonkType.EquipmentboxPremiumKey, StonkType.EquipmentboxStandardKey, StonkType.RandomEquipment, StonkType.RandomBlueprints,
    };

    static readonly int[] PieceTypes = { 107, 106, 108, 103, 105, 104, 101, 100, 102, 1200, 1201, 1101, 1100, 1000, 1001 };
    static readonly int[] RandomTypes = { 13, 12, 14, 15, 11 };

    /// <summary>Times the stacks were drawn anew.</summary>
    public int Randomized { get; private set; }

    protected override void OnStarted() => StartRoutine(Begin());

    IEnumerator Begin()
    {
        for (int i = 0; i < 3; i++) yield return null;
        foreach (var icon in newButtons)
            if (icon.IsAlive()) icon.SceneObject.SetActive(true);
        Randomize();
    }

    protected override void OnFrame()
    {
        if (Randomized == 0) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetButtonDown(0)) Randomize();
    }

    public void Randomize()
    {
        Randomized++;
        for (int i = 0; i < Math.Min(oldButtons.Length, newButtons.Length); i++)
        {
            var s = RandomStonk();
            if (oldButtons[i].IsAlive()) oldButtons[i].SetStonk(s);
            if (newButtons[i].IsAlive()) newButtons[i].SetStonk(s, false);
        }
        int count = 1 + (int)(QMCrypto.RandomUInt32() % 30);
        var list = new Stonk[count];
        for (int i = 0; i < count; i++) list[i] = RandomStonk();
        oldMulti?.SetStonks(list);
        newMulti?.SetStonks(list);
    }

    /// <summary>One random stack of the kinds the menus show.</summary>
    public static Stonk RandomStonk() => StonkFor(QMCrypto.RandomUInt32());

    /// <summary>The stack a random number r stands for.</summary>
    public static Stonk StonkFor(uint r)
    {
        var type = Types[r % Types.Length];
        if (type is StonkType.Equipment or StonkType.RandomEquipment)
        {
            var kinds = type == StonkType.Equipment ? PieceTypes : RandomTypes;
            return new Stonk
            {
                Type = type,
                Amount = 1,
                Equipment = new EquipmentPiece
                {
                    Level = 1 + (int)(r % 80),
                    Tier = (EquipmentTier)(r % 7),
                    Type = (EquipmentType)kinds[r % kinds.Length],
                },
            };
        }
        return new Stonk { Type = type, Amount = 1 + r % 100000 };
    }
}
