using QM.Data.Equipment;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The "equipment" page: the kit's six slot buttons, the grid of every owned piece and the fuse
/// button, all read from the predicted state each frame; the page itself sends nothing. A tap on a
/// slot or a grid entry opens that piece's item dialog.
/// </summary>
public sealed class EquipmentMenuPage : MainMenuPage
{
    public const string AssetKey = "ui_page/equipmentpage";

    readonly SyncChangeTracker tracker = new();

    [Optional] public EquipmentButton? primaryWeaponSlot;
    [Optional] public EquipmentButton? armorSlot;
    [Optional] public EquipmentButton? implantLeftSlot;
    [Optional] public EquipmentButton? implantRightSlot;
    [Optional] public EquipmentButton? petLeftSlot;
    [Optional] public EquipmentButton? petRightSlot;
    public UIButton? fuseButton;
    [Optional] public UIBadge? fuseBadge;
    [Optional] public ScrollRect? scrollbar;
    [Optional] public SceneObject? weaponTutorialArrow;
    [Optional] public SceneObject? fuseTutorialArrow;
    public EquipmentList? equipmentList;

    static SyncEquipment? Module => SyncController.Context?.Equipment;

    public override bool ShowBadge() => Module is { } m && (m.CanUpgradeAnySlots || m.CanFuse || m.HasEquippableEmptySlots);
    public override string? SetAssetKey() => BackdropSets.EquipmentSet;
    public override string Label() => "Equipment";
    public override bool IsAvailable() => FeatureToggles?.EquipmentEnabled ?? false;

    public override bool ShowTutorial() =>
        TutorialCoordinator.EquipTutorialActive || TutorialCoordinator.FuseTutorialActive || TutorialCoordinator.UpgradeTutorialActive;

    public override void WillAppear()
    {
        base.WillAppear();
        if (scrollbar.IsAlive()) scrollbar!.VerticalNormalizedPosition = 1;
    }

    protected override void OnStarted() => Wiring.Check(this);

    public void EquipmentButtonPress(EquipmentButton button) => EquipmentListPress(button.EquipmentId);

    /// <summary>Opens the item dialog of the piece; a piece no longer in the predicted equipment opens nothing.</summary>
    public void EquipmentListPress(long equipmentId)
    {
        if (Module?.PieceForId(equipmentId) == null) return;
        EquipmentItemDialog.Show(equipmentId);
    }

    public void FuseButtonPress() => FuseEquipmentDialog.Show();

    protected override void OnFrame()
    {
        var context = SyncController.Context;
        var module = context?.Equipment;
        // the badges are part of the order: taken before the grid is drawn, and a change of them redraws it
        bool badgesChanged = equipmentList!.SetBadgedList(module?.ItemsEquippableToEmptySlot);
        if (tracker.HasChanged(context) | badgesChanged) equipmentList.Refresh();
        if (fuseBadge.IsAlive()) fuseBadge!.SetVisible(module?.CanFuse ?? false);

        UpdateSlot(primaryWeaponSlot, EquipmentSlot.PrimaryWeapon);
        UpdateSlot(armorSlot, EquipmentSlot.Armor);
        UpdateSlot(implantLeftSlot, EquipmentSlot.ImplantLeft);
        UpdateSlot(implantRightSlot, EquipmentSlot.ImplantRight);
        UpdateSlot(petLeftSlot, EquipmentSlot.PetLeft);
        UpdateSlot(petRightSlot, EquipmentSlot.PetRight);
        var toggles = FeatureToggles;
        bool implants = toggles?.ImplantsEnabled ?? false;
        SetActive(implantLeftSlot, implants);
        SetActive(implantRightSlot, implants);
        SetActive(petLeftSlot, toggles?.PetsDogEnabled ?? false);
        // the kit has room for one pet only: the second pet slot never shows
        SetActive(petRightSlot, false);

        if (weaponTutorialArrow.IsAlive())
            SetActive(weaponTutorialArrow!, TutorialCoordinator.UpgradeTutorialActive && (module?.CanUpgradeSlot(EquipmentSlot.PrimaryWeapon) ?? false));
        if (fuseTutorialArrow.IsAlive()) SetActive(fuseTutorialArrow!, TutorialCoordinator.FuseTutorialActive);
        equipmentList!.ShowTutorialForItem(TutorialCoordinator.EquipTutorialActive && module != null ? module.BestEquipItemCandidate : 0);

        bool hasFused = context?.MetaStateView.EquipmentState?.HasFused ?? false;
        SetActive(fuseButton!.SceneObject, hasFused || (module?.CanFuse ?? false));
    }

    static void UpdateSlot(EquipmentButton? button, EquipmentSlot slot)
    {
        var module = Module;
        if (module == null || !button.IsAlive()) return;
        long id = module.PieceIdForSlot(slot);
        button!.SetEquipmentId(id);
        button.SetShowBadge(SyncEquipment.CanUpgrade(module.PieceForId(id)) && module.CanUpgradeSlot(slot));
    }

    static void SetActive(Component? target, bool active)
    {
        if (target.IsAlive()) SetActive(target!.SceneObject, active);
    }

    static void SetActive(SceneObject target, bool active)
    {
        if (target.ActiveSelf != active) target.SetActive(active);
    }
}
