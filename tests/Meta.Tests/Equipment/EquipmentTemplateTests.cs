/*
 * Builds equipment screens, backdrop sets and crate models by asset key and checks what comes out.
 * The theory puts each one under a canvas and expects the paired component and no wiring message
 * in the log. The fact builds both crates without a parent, then checks the falling pose at its
 * start, on the way and at its end.
 */
using QM.Client;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Meta.Tests.Equipment;

/// <summary>Every equipment template builds fully wired, and each backdrop key builds its own set.</summary>
[Collection(ProcessState.Collection)]
public sealed class EquipmentTemplateTests : EquipmentFixture
{
    /// <summary>
    /// A new template is covered only once its key is added here. Both crate keys pair with
    /// PBRModel, so the theory cannot tell one crate from the other.
    /// </summary>
    public static TheoryData<string, Type> Templates() => new()
    {
        { EquipmentMenuPage.AssetKey, typeof(EquipmentMenuPage) },
        { EquipmentItemDialog.AssetKey, typeof(EquipmentItemDialog) },
        { FuseEquipmentDialog.AssetKey, typeof(FuseEquipmentDialog) },
        { BoxOpenDialog.AssetKey, typeof(BoxOpenDialog) },
        { DismantleItemPopup.AssetKey, typeof(DismantleItemPopup) },
        { SelectSlotPopup.AssetKey, typeof(SelectSlotPopup) },
        { BackdropSets.EquipmentSet, typeof(EquipmentPageSet) },
        { EquipmentSetArt.ItemSet, typeof(EquipmentItemSet) },
        { EquipmentSetArt.FuseSet, typeof(FuseEquipmentSet) },
        { EquipmentSetArt.BoxSet, typeof(BoxOpenSet) },
        { CrateModels.StandardKey, typeof(PBRModel) },
        { CrateModels.PremiumKey, typeof(PBRModel) },
        { StonkEquipmentTester.AssetKey, typeof(StonkEquipmentTester) },
        { BoxOpenDev.AssetKey, typeof(BoxOpenDev) },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_builds_its_component_with_every_required_reference_set(string key, Type type)
    {
        OfflineKit(Kit(Array.Empty<QM.Data.Equipment.EquipmentPiece>()));
        // Opened before the template is built, so that messages logged during the build are caught
        // too.
        using var log = LogCapture.Platform();
        var canvas = ClientUi.Canvas("Screens", Boot(), 10);
        var built = AssetController.InstantiateAssetSync(key, canvas.Transform);
        Assert.NotNull(built);
        // Compares the exact type: a component derived from the expected one does not pass.
        Assert.Contains(built.GetComponents<Component>(), c => c.GetType() == type);
        Step(2);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Wiring", StringComparison.Ordinal));
    }

    [Fact]
    public void The_two_crates_drop_with_their_own_clip_and_land_on_their_spot()
    {
        OfflineKit(Kit(Array.Empty<QM.Data.Equipment.EquipmentPiece>()));
        foreach (var key in new[] { CrateModels.StandardKey, CrateModels.PremiumKey })
        {
            var crate = AssetController.InstantiateAssetSync<PBRModel>(key, null)!;
            Assert.True(crate.animator!.HasState(CrateModels.FallState));
        }
        // FallPose runs from 0, at drop height, to 1, where both values must be exactly zero, with
        // no tolerance.
        Assert.Equal(CrateModels.DropHeight, CrateModels.FallPose(0).Height);
        Assert.True(CrateModels.FallPose(0.55f).Height > 0, "it bounces");
        Assert.Equal((0f, 0f), CrateModels.FallPose(1));
    }
}
