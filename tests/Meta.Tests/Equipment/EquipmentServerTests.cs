/*
 * Drives the upgrade, fuse and dismantle screens against an in-process server and compares what
 * they show with the state the server stores. Both tests begin with KitOnline, which must finish
 * before a screen opens because they name pieces by the ids it seeds. The first withholds one
 * acknowledgement and checks that requests stay back until it arrives; the second closes each
 * screen right after its request and waits for the reply. Steps within a test build on one
 * another, so reordering them changes which pieces are left.
 */
using QM.Client;
using QM.Data.Equipment;
using QM.Data.Meta;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Server.Control;
using QM.Sync.Host;
using QM.Toolkit;
using ET = QM.Data.Equipment.EquipmentType;
using Slot = QM.Data.Equipment.EquipmentSlot;

namespace QM.Meta.Tests.Equipment;

/// <summary>
/// The equipment requests against the local server over loopback: what waits for the action queue,
/// and replies that arrive after their dialog or popup closed.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class EquipmentServerTests : EquipmentFixture
{
    /// <summary>
    /// Compared whole with the toast, so a change in the client's wording fails the first test.
    /// </summary>
    const string NotReady = "Not ready yet. Please try again later.";

    /// <summary>Logged in with a worn AKM, two spare level-3 AKMs (a fusable group) and a spare armour.</summary>
    async Task KitOnline()
    {
        await OnlineAsync();
        new QM.Platform.SceneObject(Engine, "Sets").AddComponent<SetController>();
        Seed(state =>
        {
            var kit = Kit(new[] { Piece(1, ET.WeaponAkm), Piece(2, ET.WeaponAkm, level: 3), Piece(3, ET.WeaponAkm, level: 3), Piece(4, ET.ArmorLightRecon) },
                (Slot.PrimaryWeapon, 1));
            state.Equipment = kit.Equipment;
            state.FeatureToggles = kit.FeatureToggles;
            state.Currencies.Currency["money"] = 10000;
            state.Currencies.Currency["blueprint_weapon"] = 50;
        });
        // PieceForId(4) is null until the client holds the seeded state, so this wait keeps a test
        // from opening a screen on the earlier account.
        RunUntil(() => Sync.Equipment.PieceForId(4) != null, what: "the seeded kit");
        Synced();
    }

    /// <summary>
    /// Reads the server's copy, not the client's, so an assertion on it shows what a request did
    /// there.
    /// </summary>
    MetaState Stored() => Control.StoredState(PlayerId)!;

    [Fact]
    public async Task With_an_equipment_change_not_yet_acknowledged_upgrade_fuse_and_dismantle_send_nothing_until_the_ack()
    {
        await KitOnline();
        var item = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(1));
        RunUntil(() => item.UpgradePrice != null, what: "the price");

        // Armed before the slot change, because that change's acknowledgement is the one to hold
        // back.
        Control.Arm(new Fault { Kind = FaultKind.WithholdAck, Player = PlayerId });
        Sync.Equipment.AssignPieceToSlot(Slot.Armor, 4);
        Step(30);
        // The two flags must differ here: the change is unacknowledged, yet no request is in
        // flight. The later checks rest on this, since a request sent by a button would turn
        // ReadyForDispatch false.
        Assert.False(SyncController.ReadyForDispatchAndSynced);
        Assert.True(SyncController.ReadyForDispatch);
        Assert.Equal(QM.Toolkit.ButtonColor.FLAT_DISABLED_ACTIVE, item.upgradeButton!.buttonColor);

        item.TryUpgrade();
        Assert.Equal(NotReady, Toast());
        Assert.True(SyncController.ReadyForDispatch && !item.IsUpgrading, "the upgrade sent nothing");
        item.Hide();
        Step(2);

        var fuse = ShowDialog<FuseEquipmentDialog>(FuseEquipmentDialog.Show);
        // The three pieces share one type and fill the three slots, so the refusal comes from the
        // queue and not from a missing ingredient.
        foreach (long id in new long[] { 1, 2, 3 }) fuse.AddPiece(id);
        fuse.TryFuse();
        Assert.Equal(NotReady, Toast());
        Assert.True(SyncController.ReadyForDispatch, "the fuse sent nothing");
        fuse.Hide();
        Step(2);

        var dismantle = ShowPopup<DismantleItemPopup>(() => DismantleItemPopup.Queue(2));
        Step(30);
        Assert.False(dismantle.Revealed);
        Assert.True(SyncController.ReadyForDispatch, "the preview waits for the queue");
        // waiting for the preview the button looks disabled but still answers
        Assert.Equal(QM.Toolkit.ButtonColor.FLAT_DISABLED_ACTIVE, dismantle.dismantleButton!.buttonColor);
        // The earlier refusals left the same text, so the list is emptied to prove that this tap
        // raised its own toast.
        Toasts.Clear();
        dismantle.Dismantle();
        Assert.Equal(NotReady, Toast());
        Assert.True(SyncController.ReadyForDispatch, "the dismantle sent nothing");
        Assert.Equal(4, Stored().Equipment.Equipment.Count);

        // the change is uploaded again after a reconnect and acknowledged: the preview goes out
        SyncController.Connection!.Disconnect();
        RunUntil(() => SyncController.ReadyForDispatchAndSynced, 60 * 30, "the acknowledged change");
        RunUntil(() => dismantle.Revealed, what: "the preview after the ack");
        Assert.Equal(QM.Toolkit.ButtonColor.FLAT_RED, dismantle.dismantleButton.buttonColor);
        dismantle.Dismantle();
        // FLAT_DISABLED_ACTIVE marked a button that still answered; FLAT_DISABLED follows in the
        // same frame as the accepted tap, before the server has removed piece 2.
        Assert.Equal(QM.Toolkit.ButtonColor.FLAT_DISABLED, dismantle.dismantleButton.buttonColor);
        RunUntil(() => !Stored().Equipment.Equipment.ContainsKey(2), what: "the dismantle");
        // The armour change made while the acknowledgement was withheld has survived the
        // reconnect.
        Assert.Equal(4, Stored().Equipment.EquipmentSlots[(int)Slot.Armor]);
    }

    [Fact]
    public async Task Replies_after_their_screen_closed_touch_nothing_but_still_pay_out()
    {
        await KitOnline();
        using var log = LogCapture.Runtime();

        var item = ShowDialog<EquipmentItemDialog>(() => EquipmentItemDialog.Show(1));
        RunUntil(() => item.UpgradePrice != null, what: "the price");
        item.TryUpgrade();
        Assert.True(item.IsUpgrading);
        item.Hide();
        // The stored level can change before the client has handled the reply, so the wait asks
        // for both.
        RunUntil(() => SyncController.ReadyForDispatch && Stored().Equipment.Equipment[1].Level == 2, what: "the upgrade's reply");

        var fuse = ShowDialog<FuseEquipmentDialog>(FuseEquipmentDialog.Show);
        foreach (long id in new long[] { 1, 2, 3 }) fuse.AddPiece(id);
        Synced();
        fuse.TryFuse();
        fuse.Hide();
        RunUntil(() => Popups.Contains(RewardPopup.AssetKey), what: "the refund of the closed fuse");
        Assert.Equal(EquipmentTier.Uncommon, Stored().Equipment.Equipment[1].Tier);
        // The refund may still be queued or already on screen, so both places are searched; Single
        // also fails on a second reward.
        var refund = PopupManager.Maybe!.queue.Select(p => p.Context).Append(PopupManager.Maybe.current?.Context).OfType<RewardPopupContext>().Single();
        Assert.True(refund.RewardIsRefund);
        Step(2);
        PopupManager.Maybe.current?.Popup?.Hide();
        Step(5);
        // The dismantle below waits for the same popup key, so the refund's entry must go or that
        // wait would end at once.
        Popups.Clear();

        var dismantle = ShowPopup<DismantleItemPopup>(() => DismantleItemPopup.Queue(4));
        RunUntil(() => dismantle.Revealed, what: "the preview");
        dismantle.Dismantle();
        dismantle.Hide();
        RunUntil(() => Popups.Contains(RewardPopup.AssetKey), what: "the reward of the closed dismantle");
        Assert.False(Stored().Equipment.Equipment.ContainsKey(4));

        Assert.DoesNotContain(log.Messages, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
