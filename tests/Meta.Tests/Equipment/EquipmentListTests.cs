/*
 * Checks the equipment grid by the ids it lists and the taps it raises. Most tests dress an
 * account with Pieces, build a bare grid or the whole page, apply filters, refresh and compare the
 * order. One feeds the grid directly with no account, to show what works without the equipment
 * module. Taps are judged by the id raised and by whether the audio pool played, which Sounded
 * watches over several frames.
 */
using QM.Client;
using QM.Data.Equipment;
using QM.Data.Stonks;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;
using ET = QM.Data.Equipment.EquipmentType;
using Tier = QM.Data.Equipment.EquipmentTier;

namespace QM.Meta.Tests.Equipment;

/// <summary>The equipment grid: its order, its filters and its taps.</summary>
[Collection(ProcessState.Collection)]
public sealed class EquipmentListTests : EquipmentFixture
{
    // 1 worn AKM, 2-3 spare AKMs (a fusable group with 1), 4 a legendary SCAR, 5 a common armour for the empty armour slot
    static readonly EquipmentPiece[] Pieces =
    {
        Piece(1, ET.WeaponAkm), Piece(2, ET.WeaponAkm), Piece(3, ET.WeaponAkm),
        Piece(4, ET.WeaponScar, Tier.Legendary), Piece(5, ET.ArmorLightRecon),
    };

    /// <summary>Whether a sound plays within the next frames (its clip may still be loading).</summary>
    bool Sounded(Action act)
    {
        // A sound counts when a source is playing or when the newest play time has changed since
        // before the action; the second catches a clip too short to be seen playing. A sound left
        // over from earlier also counts, so silence can only be tested once the pool is quiet.
        var pool = Engine.FindObjectOfType<AudioPool>()!;
        double Last() => pool.lastPlay.Count == 0 ? double.MinValue : pool.lastPlay.Values.Max();
        double before = Last();
        act();
        // Looks before each step, so a sound in the same frame is found at once; after ten frames
        // without one the action counts as silent.
        for (int i = 0; i < 10; i++)
        {
            if (pool.sources.Any(s => s.PlayInfo != null) || Last() != before) return true;
            Step();
        }
        return false;
    }

    /// <summary>
    /// Needs no account, so it also serves the test without an equipment module. Entries appear
    /// only after a later Refresh or SetStonks.
    /// </summary>
    EquipmentList Grid()
    {
        var canvas = ClientUi.Canvas("Grid", Boot(), 10);
        var list = EquipmentTemplates.Grid(canvas.Transform, new System.Numerics.Vector2(1080, 800), System.Numerics.Vector2.Zero, "empty");
        Step();
        return list;
    }

    /// <summary>
    /// Each row starts from the same five pieces. Without a filter the result is 5, 4, 1, 2, 3;
    /// "unequipped" drops the worn 1, and "blacklist" drops 1 and 2. The last row reaches the same
    /// ids as "fusable" by another route, since the three AKMs are the only common ones.
    /// </summary>
    public static TheoryData<string, long[]> Filters() => new()
    {
        // badged (the armour fits the empty slot) before the legendary, equal AKMs in map order
        { "badged", new long[] { 5, 4, 1, 2, 3 } },
        { "unequipped", new long[] { 5, 4, 2, 3 } },
        { "fusable", new long[] { 1, 2, 3 } },
        { "blacklist", new long[] { 5, 4, 3 } },
        { "type and tier", new long[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_grid_orders_badged_first_then_tier_and_keeps_map_order_and_applies_its_filters(string filter, long[] expected)
    {
        var sync = OfflineKit(Kit(Pieces, (EquipmentSlot.PrimaryWeapon, 1)));
        var list = Grid();
        list.SetBadgedList(sync.Equipment.ItemsEquippableToEmptySlot);
        // "badged" has no case on purpose of the data: it checks the plain order with no filter
        // applied.
        switch (filter)
        {
            case "unequipped": list.showEquipped = false; break;
            case "fusable": list.SetShowFusablesOnly(true); break;
            case "blacklist": list.SetBlacklist(new long[] { 1, 2 }); break;
            case "type and tier": list.SetTypeFilter(ET.WeaponAkm); list.SetTierFilter(Tier.Common); break;
        }
        list.Refresh();
        Assert.Equal(expected, list.Ids.ToArray());
        Assert.False(list.emptyText!.ActiveSelf);
    }

    [Fact]
    public void The_pages_grid_badges_follow_the_state_it_shows_not_the_one_before()
    {
        var sync = OfflineKit(Kit(Pieces, (EquipmentSlot.PrimaryWeapon, 1)));
        var canvas = ClientUi.Canvas("Page", Boot(), 10);
        var page = AssetController.InstantiateAssetSync<EquipmentMenuPage>(EquipmentMenuPage.AssetKey, canvas.Transform)!;
        Step(3);
        // the armour fits the empty armour slot: badged, so listed first
        Assert.Equal(5, page.equipmentList!.Ids.First());

        // The assignment changes the equipment, and Predict then brings the shown state up to
        // date; the page is given frames to redraw from it. Badges worked out from the earlier
        // state would still put 5 first.
        sync.Equipment.AssignPieceToSlot(EquipmentSlot.Armor, 5);
        sync.MetaStateView.Predict();
        Step(3);
        // worn now, the armour loses its badge and falls behind the legendary
        Assert.Equal(new long[] { 4, 5, 1, 2, 3 }, page.equipmentList.Ids.ToArray());
    }

    [Fact]
    public void Without_an_equipment_module_the_module_filters_are_skipped_and_an_empty_result_shows_the_empty_text()
    {
        // No OfflineKit comes first, so the grid has no equipment to ask what is worn or fusable.
        // Both filters set below then drop nothing, and all five pieces stay listed.
        var list = Grid();
        var stacks = Pieces.Select(p => new StonkDrawInfo(new Stonk { Type = StonkType.Equipment, Amount = 1, Equipment = p }, false)).ToArray();
        list.showEquipped = false;
        list.SetShowFusablesOnly(true);
        list.SetStonks(stacks);
        Assert.Equal(new long[] { 4, 5, 1, 2, 3 }, list.Ids.ToArray());

        // None of the pieces is of this type. The type filter reads the piece itself, so it works
        // without the module and empties the list.
        list.SetTypeFilter(ET.PetDogStun);
        list.Refresh();
        Assert.Empty(list.Ids);
        Assert.True(list.emptyText!.ActiveSelf);
        Assert.False(list.tutorialArrow!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_an_entry_raises_its_id_with_a_sound_and_a_tap_past_the_last_entry_does_nothing()
    {
        OfflineKit(Kit(Pieces, (EquipmentSlot.PrimaryWeapon, 1)));
        var list = Grid();
        var tapped = new List<long>();
        list.clickAction = tapped.Add;
        list.Refresh();
        // Counted after the first refresh, when the layers exist; a second refresh that made new
        // ones would raise the number and pile them up with each update.
        int renderers = list.RendererCount;
        // a refresh reuses the layer renderers
        list.Refresh();
        Assert.Equal(renderers, list.RendererCount);

        // Laid out now, so that the screen point asked for next matches where the entry really is.
        UiSystem.For(Engine).UpdateLayout();
        Assert.True(Sounded(() => Driver.ClickAt(list.ScreenPointOf(4)!.Value)), "a tap on an entry sounds");
        Assert.Equal(new long[] { 4 }, tapped);

        // the second row's last place is past the five entries
        Step(60);
        // The sixty frames before this let the first tap's sound end, since Sounded would take it
        // for a new one; the ids are cleared for the same reason.
        tapped.Clear();
        Assert.False(Sounded(() =>
        {
            // Sent straight to the handler in the grid's own coordinates, with y falling
            // downwards: x = 950 and y = -320 is the fifth column of the second row. At five to a
            // row that is index 9, while the entries end at index 4.
            list.HandleInput(4 * 210 + 110, -(210 + 110), StonkInputEventType.PointerDown);
            list.HandleInput(4 * 210 + 110, -(210 + 110), StonkInputEventType.PointerClick);
        }), "a tap past the entries is silent");
        Assert.Empty(tapped);
    }
}
