/*
 * Covers the equipment view and the player stats derived from it: slots, fusing, suggestions,
 * assignments, previews and combat values. Most tests call With, which pushes a server copy into a
 * running container and steps a frame, and then read the views that the frame recomputed.
 * Assignments go the other way: they queue an action, and the next frame applies it to the
 * predicted state that later calls build on. Piece ids are chosen so that ties and exclusions have
 * a single right answer.
 */
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Rules;
using QM.Runtime;

namespace QM.Sync.Tests.Views;

public class EquipmentTests : SyncFixture
{
    private static EquipmentPiece Piece(EquipmentType type, EquipmentTier tier, long id, int level = 1) =>
        new() { Type = type, Tier = tier, EquipmentId = id, Level = level };

    /// <summary>A running container whose server copy holds the pieces, slot map and toggles.</summary>
    private SyncContext With(IEnumerable<EquipmentPiece> pieces, Dictionary<int, long>? slots = null, bool implants = false, bool pets = false, Dictionary<int, int>? talents = null)
    {
        // The container runs before the merge, so the pieces arrive as a server push and the
        // second frame below brings them into the views. A later call in the same test uses the
        // same directory, but the merged state replaces whatever was loaded from it.
        var context = Running();
        var state = new MetaState
        {
            Equipment = new EquipmentState(),
            FeatureToggles = new FeatureToggleState { ImplantsEnabled = implants, PetsDogEnabled = pets, DismantleEnabled = true },
            Talents = new TalentState(),
        };
        foreach (var piece in pieces)
            state.Equipment.Equipment[piece.EquipmentId] = piece;
        if (slots != null)
            state.Equipment.EquipmentSlots.Add(slots);
        if (talents != null)
            state.Talents.Levels.Add(talents);
        context.MetaState.MergeMetaState(state);
        context.Update(0.016f);
        return context;
    }

    /// <summary>
    /// Slots 1 and 2 are there without any toggle, implants add 3 and 4, and pets add only 5.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 1, 2 })]
    [InlineData(false, true, new[] { 1, 2, 5 })]
    [InlineData(true, true, new[] { 1, 2, 3, 4, 5 })]
    public void Active_slots_follow_the_toggles(bool implants, bool pets, int[] expected)
    {
        var equipment = With(Array.Empty<EquipmentPiece>(), implants: implants, pets: pets).Equipment;
        Assert.Equal(expected, equipment.ActiveSlots.Select(s => (int)s));
    }

    [Fact]
    public void The_first_frame_after_start_fills_the_sets_from_the_stored_state()
    {
        var stored = new MetaState { Equipment = new EquipmentState() };
        for (int id = 1; id <= 3; id++)
            stored.Equipment.Equipment[id] = Piece(EquipmentType.ArmorLightRecon, EquipmentTier.Common, id);
        WriteStore(SyncMetaState.FileName, StoreLabels.MetaState, stored);
        // Subscribed before the container is built, so the change message raised during start or
        // in the first frame is seen.
        Subscription<bool>? changed = null;
        GlobalMQ<bool>.Poll(ref changed, TopicId.SyncEquipmentChanged, typeof(EquipmentTests));

        var context = NewContext();
        context.Update(0.016f);

        Assert.True(context.Equipment.CanFuse);
        Assert.Equal(new long[] { 1, 2, 3 }, context.Equipment.FuseList.Order());
        // Compared without sorting, so the ascending id order is part of the expectation here; the
        // fuse list above is sorted first and may come in any order.
        Assert.Equal(new long[] { 1, 2, 3 }, context.Equipment.ItemsEquippableToEmptySlot);
        Assert.NotNull(GlobalMQ<bool>.Poll(ref changed, TopicId.SyncEquipmentChanged, typeof(EquipmentTests)));
    }

    [Theory]
    [InlineData(EquipmentTier.Common, 3, true)]
    [InlineData(EquipmentTier.Common, 2, false)]
    [InlineData(EquipmentTier.Legendary, 3, true)]
    [InlineData(EquipmentTier.LegendaryPlus, 3, false)]
    public void Three_pieces_of_one_tier_and_type_fuse_up_to_legendary(EquipmentTier tier, int count, bool fuseable)
    {
        var pieces = Enumerable.Range(1, count).Select(i => Piece(EquipmentType.ArmorLightRecon, tier, i))
            .Append(Piece(EquipmentType.ArmorLightSwift, tier, 100));  // another type never joins the group
        // Piece 1 is worn and still counts towards the group. With two pieces, piece 100 would be
        // the third of that tier, so the second row also fails if types were ignored.
        var equipment = With(pieces, slots: new() { [2] = 1 }).Equipment;
        Assert.Equal(fuseable, equipment.CanFuse);
        Assert.Equal(fuseable ? Enumerable.Range(1, count).Select(i => (long)i) : Array.Empty<long>(), equipment.FuseList.Order());
        Assert.False(equipment.CanFusePiece(100));
    }

    [Fact]
    public void The_best_piece_wins_by_tier_then_by_id_and_equal_tiers_never_count_as_better()
    {
        var pieces = new[]
        {
            Piece(EquipmentType.WeaponP350, EquipmentTier.Epic, 5),
            Piece(EquipmentType.WeaponAkm, EquipmentTier.Epic, 9),
            Piece(EquipmentType.WeaponUmp, EquipmentTier.Rare, 12),
            Piece(EquipmentType.ArmorLightRecon, EquipmentTier.Common, 20),
        };
        var equipment = With(pieces, slots: new() { [1] = 5, [2] = 20 }).Equipment;
        // Pieces 5 and 9 are both Epic, so the higher id wins. Piece 12 has the highest id among
        // the weapons but is only Rare.
        Assert.Equal(9, equipment.BestPieceForSlot(EquipmentSlot.PrimaryWeapon)!.EquipmentId);
        Assert.Null(equipment.BestPieceForSlot(EquipmentSlot.PetLeft));
        // Piece 9 is the best weapon, but the worn piece 5 has the same tier, so no swap is
        // suggested and the candidate is 0, meaning none.
        Assert.Equal(0, equipment.BestEquipItemCandidate);

        // With the armor slot empty even a Common piece is worth offering. The weapon slot is
        // filled, so none of the spare weapons appear.
        var empty = With(pieces, slots: new() { [1] = 5 }).Equipment;
        Assert.Equal(20, empty.BestEquipItemCandidate);
        Assert.Equal(new long[] { 20 }, empty.ItemsEquippableToEmptySlot);
    }

    [Fact]
    public void A_piece_worn_in_one_implant_slot_is_never_offered_for_the_other()
    {
        // The weapon and armor are worn in both cases, which leaves the two implant slots as the
        // only source of suggestions.
        var pieces = new[]
        {
            Piece(EquipmentType.WeaponP350, EquipmentTier.Common, 1),
            Piece(EquipmentType.ArmorLightRecon, EquipmentTier.Common, 2),
            Piece(EquipmentType.ImplantAir, EquipmentTier.Legendary, 7),
            Piece(EquipmentType.ImplantGround, EquipmentTier.Common, 8),
        };
        // the legendary implant is worn on the left: the empty right slot gets the common one
        var equipment = With(pieces, slots: new() { [1] = 1, [2] = 2, [3] = 7 }, implants: true).Equipment;
        Assert.Equal(8, equipment.BestEquipItemCandidate);
        Assert.Equal(new long[] { 8 }, equipment.ItemsEquippableToEmptySlot);

        // with both worn, nothing is left to offer
        var full = With(pieces, slots: new() { [1] = 1, [2] = 2, [3] = 7, [4] = 8 }, implants: true).Equipment;
        Assert.Equal(0, full.BestEquipItemCandidate);
        Assert.Empty(full.ItemsEquippableToEmptySlot);
    }

    [Fact]
    public void Assigning_a_slot_queues_the_whole_map_with_that_slot_changed()
    {
        var context = With(new[] { Piece(EquipmentType.WeaponP350, EquipmentTier.Common, 5), Piece(EquipmentType.ArmorLightRecon, EquipmentTier.Common, 20) },
            slots: new() { [1] = 5, [2] = 20 });
        // Piece id 0 clears the slot. The queued action carries the complete slot map, so slot 1
        // has to be repeated with its piece 5.
        context.Equipment.AssignPieceToSlot(EquipmentSlot.Armor, 0);
        var change = context.ActionQueue.Archive.Actions[^1].ChangeEquipmentEvent;
        Assert.Equal(new Dictionary<int, long> { [1] = 5, [2] = 0 }, change.EquipmentSlots);

        int queued = context.ActionQueue.Length;
        // An invalid slot is refused before anything is queued; the error log is the only trace.
        context.Equipment.AssignPieceToSlot(EquipmentSlot.Invalid, 5);
        Assert.Equal(queued, context.ActionQueue.Length);
        Assert.Contains("Can't assign item to invalid slot!", Log.Errors);

        // This frame applies the queued change to the predicted state. Unequip builds its map from
        // that state and finds the slot by piece id, so slot 2 stays 0 instead of returning to 20.
        context.Update(0.016f);
        context.Equipment.Unequip(5);
        Assert.Equal(new Dictionary<int, long> { [1] = 0, [2] = 0 }, context.ActionQueue.Archive.Actions[^1].ChangeEquipmentEvent.EquipmentSlots);
    }

    [Fact]
    public void Previews_go_one_level_or_tier_up_where_the_piece_allows_it()
    {
        var equipment = With(Array.Empty<EquipmentPiece>(), talents: new() { [(int)Talent.Equipment] = 1 }).Equipment;
        var epic = Piece(EquipmentType.WeaponAkm, EquipmentTier.Epic, 1, level: 7);
        var up = equipment.ContextForPieceTierUp(epic);
        Assert.NotNull(up);
        // Going up a tier keeps the level at 7. The preview works on a copy, as the unchanged tier
        // of the passed piece shows on the next line.
        Assert.Equal((EquipmentTier.EpicPlus, 7), (up.Value.Piece.Tier, up.Value.Piece.Level));
        Assert.Equal(EquipmentTier.Epic, epic.Tier);
        // The top tier has nothing above it, so there is no preview at all, whereas a level
        // preview at the cap returns the very piece passed in.
        Assert.Null(equipment.ContextForPieceTierUp(Piece(EquipmentType.WeaponAkm, EquipmentTier.LegendaryPlus, 2)));
        Assert.Equal(8, equipment.ContextForPieceLevelUp(epic).Piece.Level);
        var capped = Piece(EquipmentType.WeaponAkm, EquipmentTier.Common, 3, level: 20);
        Assert.Same(capped, equipment.ContextForPieceLevelUp(capped).Piece);
        // The talent yields whole percent, and the context carries it as a fraction.
        Assert.Equal(TalentResolver.Equipment(new TalentState { Levels = { [(int)Talent.Equipment] = 1 } }) / 100f, up.Value.BaseStatBonus);
        Assert.Equal("", SyncEquipment.TierToName((EquipmentTier)7));
        Assert.Equal("Epic+", SyncEquipment.TierToName(EquipmentTier.EpicPlus));
    }

    /// <summary>
    /// In the second row 251 * 1.15 is 288.65, which becomes 288 because the fraction is cut off;
    /// rounding would give 289.
    /// </summary>
    [Theory]
    [InlineData(250u, 0.1f, 275u)]
    [InlineData(251u, 0.15f, 288u)]
    [InlineData(200u, 0f, 200u)]
    public void Damage_scaling_is_single_precision_and_truncated(uint damage, float fraction, uint expected) =>
        Assert.Equal(expected, PlayerStatsView.ScaleDamage(damage, fraction));

    [Fact]
    public void Without_talents_or_kit_the_player_has_the_base_values()
    {
        var stats = With(Array.Empty<EquipmentPiece>()).PlayerStatsView;
        Assert.Equal((1000, 50, 100, 200u), (stats.Health, stats.FinisherHeal, stats.BoosterHeal, stats.DamageStats().Base));
        Assert.Equal((1, 1f, 0f), (stats.BurstsPerShot, stats.Spread, stats.KnockbackDistance));
        Assert.Equal((0.2f, 2f), (stats.CritChance, stats.CritMultiplier));
    }

    /// <summary>
    /// Turning pets on activates slot 5 but not slot 6, so a piece stored in slot 6 is left out of
    /// the kit and the second pet has no configuration.
    /// </summary>
    [Fact]
    public void A_pet_in_the_right_pet_slot_never_reaches_the_kit()
    {
        var pets = new[] { Piece(EquipmentType.PetDogStun, EquipmentTier.Common, 1), Piece(EquipmentType.PetDogPush, EquipmentTier.Common, 2) };
        var stats = With(pets, slots: new() { [5] = 1, [6] = 2 }, pets: true).PlayerStatsView;
        Assert.NotNull(stats.PetConfig(0));
        Assert.Null(stats.PetConfig(1));
        Assert.DoesNotContain(6, stats.Kit.Kit.Slots.Keys);
    }

    [Fact]
    public void The_attack_rate_talent_shortens_the_firing_interval()
    {
        var plain = With(Array.Empty<EquipmentPiece>()).PlayerStatsView.FiringInterval;
        // Looks up the first level with any effect, so the test does not depend on where the
        // talent's values begin. It throws if levels 1 to 10 have none.
        var level = Enumerable.Range(1, 10).First(l => TalentResolver.Value(Talent.AttackRate, l) > 0);
        int value = TalentResolver.Value(Talent.AttackRate, level);
        var faster = With(Array.Empty<EquipmentPiece>(), talents: new() { [(int)Talent.AttackRate] = level }).PlayerStatsView.FiringInterval;
        // The value is a percentage taken off the interval: a value of 10 would leave 0.9 of it.
        // The comparison allows for float error beyond five decimals.
        Assert.Equal(plain * (1f - value * 0.01f), faster, 5);
    }
}
