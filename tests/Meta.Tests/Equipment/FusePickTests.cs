/*
 * Checks how pieces enter and leave the three slots of the fuse dialog, with no server involved.
 * The first entry of Ingredients is the base, the other two are what it takes in, and 0 marks an
 * empty slot. The order of AddPiece calls matters, because a later pick can push an earlier one
 * out of the base.
 */
using QM.Client;
using QM.Data.Equipment;
using QM.Data.Meta;
using ET = QM.Data.Equipment.EquipmentType;
using Slot = QM.Data.Equipment.EquipmentSlot;
using Tier = QM.Data.Equipment.EquipmentTier;

namespace QM.Meta.Tests.Equipment;

/// <summary>Filling the fuse dialog's three slots, over an offline sync client.</summary>
[Collection(ProcessState.Collection)]
public sealed class FusePickTests : EquipmentFixture
{
    // 10 and 13 worn melee implants, 11, 12, 14 spare ones; 20 a legendary+ gun; 21 another kind
    static MetaState Implants() => Kit(new[]
    {
        Piece(1, ET.WeaponAkm), Piece(10, ET.ImplantMelee), Piece(13, ET.ImplantMelee), Piece(11, ET.ImplantMelee),
        Piece(12, ET.ImplantMelee), Piece(14, ET.ImplantMelee), Piece(20, ET.WeaponScar, Tier.LegendaryPlus), Piece(21, ET.ImplantAir),
    }, (Slot.PrimaryWeapon, 1), (Slot.ImplantLeft, 10), (Slot.ImplantRight, 13));

    /// <summary>
    /// Each row holds the picks in order, the slots expected and the toast, null for none. Picking
    /// 11 then 10 makes the worn 10 the base and moves 11 to the second slot. With 11, 12 and 14
    /// filling the slots, 10 takes the base and 11 drops out. After 10 and 11, the worn 13 is
    /// refused, as the base is already a worn piece.
    /// </summary>
    public static TheoryData<long[], long[], string?> Picks() => new()
    {
        { new long[] { 10 }, new long[] { 10, 0, 0 }, null },
        { new long[] { 11, 10 }, new long[] { 10, 11, 0 }, null },
        { new long[] { 10, 11, 13 }, new long[] { 10, 11, 0 }, FuseEquipmentDialog.EquippedIngredient },
        { new long[] { 11, 12, 14, 10 }, new long[] { 10, 12, 14 }, null },
        { new long[] { 20 }, new long[] { 0, 0, 0 }, FuseEquipmentDialog.MaxTier },
        { new long[] { 11, 21 }, new long[] { 11, 0, 0 }, "Can't perform this action." },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Picks_fill_the_slots_a_worn_piece_becomes_the_base_and_each_refusal_is_one_toast(long[] picks, long[] slots, string? toast)
    {
        OfflineKit(Implants());
        var dialog = ShowDialog<FuseEquipmentDialog>(FuseEquipmentDialog.Show);
        foreach (long id in picks) dialog.AddPiece(id);
        Step();
        Assert.Equal(slots, dialog.Ingredients.ToArray());
        Assert.Equal(toast, Toast());
        Assert.True(Toasts.Count <= 1, "one toast at most: " + string.Join(" | ", Toasts));
        // Piece 20 is refused and leaves no base, so that row has nothing for the grid to match.
        if (dialog.Ingredients[0] != 0)
        {
            // the grid offers only what matches the base, without the chosen pieces
            var offered = dialog.equipmentList!.Ids.ToArray();
            Assert.DoesNotContain(21, offered);
            Assert.All(dialog.Ingredients.Where(i => i != 0), id => Assert.DoesNotContain(id, offered));
        }
    }

    [Fact]
    public void A_piece_that_leaves_the_account_leaves_its_slot_and_the_fuse_then_sends_nothing()
    {
        var sync = OfflineKit(Implants());
        var dialog = ShowDialog<FuseEquipmentDialog>(FuseEquipmentDialog.Show);
        foreach (long id in new long[] { 11, 12, 14 }) dialog.AddPiece(id);
        Assert.All(dialog.Ingredients, id => Assert.NotEqual(0, id));

        // the server's copy loses piece 11, the base: the next equipment change empties its slot
        var state = sync.MetaState.MetaState.Clone();
        state.Equipment.Equipment.Remove(11);
        // The removal was made on a clone, so the client learns of it only through this merge.
        sync.MetaState.MergeMetaState(state);
        Step(3);
        Assert.Null(sync.Equipment.PieceForId(11));
        // The other pieces do not move up: 12 and 14 keep their places behind an empty base.
        Assert.Equal(new long[] { 0, 12, 14 }, dialog.Ingredients.ToArray());
        // The stats still describe a melee implant although the base slot is empty.
        Assert.Equal(ET.ImplantMelee, dialog.statsGrid!.Piece?.Type);
        dialog.AddPiece(11);
        Assert.Equal("Can't perform this action.", Toast());
        // Two of the three slots are filled, so the attempt ends in the toast that asks for the
        // rest.
        dialog.TryFuse();
        Step();
        Assert.Equal(FuseEquipmentDialog.SlotsNeeded, Toast());
    }
}
