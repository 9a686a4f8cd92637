using QM.Data.Meta;
using QM.Platform;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>The menu tutorial that is active: at most one at a time.</summary>
public enum TutorialMode
{
    None = 0,
    TalentUpgrade = 1,
    UseKey = 2,
    Equip = 3,
    Upgrade = 4,
    Fuse = 5,
}

/// <summary>What the choice of the menu tutorial reads of the predicted account state and the equipment.</summary>
public readonly record struct TutorialFacts(
    bool TalentsEnabled,
    bool EquipmentEnabled,
    bool HasTalents,
    bool HasEquipmentKeys,
    TutorialState? Finished,
    bool CanEquipBetter,
    bool CanUpgrade,
    bool CanFuse);

/// <summary>
/// Decides every frame which menu tutorial, if any, is active; the shop, the equipment page and the
/// item, fuse and box screens read the mode and show their arrows and masks. Nothing is stored: the
/// mode follows the account state, so a tutorial ends as soon as its condition no longer holds.
/// </summary>
public sealed class TutorialCoordinator : Component
{
    /// <summary>The current mode; None at start.</summary>
    public static TutorialMode TutorialMode { get; set; }

    public static bool TalentUpgradeTutorialActive => TutorialMode == TutorialMode.TalentUpgrade;
    public static bool UseKeyTutorialActive => TutorialMode == TutorialMode.UseKey;
    public static bool EquipTutorialActive => TutorialMode == TutorialMode.Equip;
    public static bool UpgradeTutorialActive => TutorialMode == TutorialMode.Upgrade;
    public static bool FuseTutorialActive => TutorialMode == TutorialMode.Fuse;

    protected override void OnFrame() => TutorialMode = Choose(Read(SyncController.Context));

    /// <summary>The facts of a sync context; null without a context or a predicted state.</summary>
    public static TutorialFacts? Read(SyncContext? context)
    {
        var view = context?.MetaStateView;
        var state = view?.PredictedMetaState;
        if (view == null || state == null) return null;
        var equipment = context!.Equipment;
        return new TutorialFacts(
            state.FeatureToggles?.TalentsEnabled ?? false,
            state.FeatureToggles?.EquipmentEnabled ?? false,
            view.HasTalents,
            view.HasEquipmentKeys,
            state.Tutorial,
            equipment.BestEquipItemCandidate != 0,
            equipment.CanUpgradeAnySlots,
            equipment.CanFuse);
    }

    /// <summary>The first mode whose condition holds, else None; without facts every condition is false.</summary>
    public static TutorialMode Choose(TutorialFacts? facts)
    {
        if (facts is not { } f) return TutorialMode.None;
        // an absent tutorial record counts as nothing finished
        var done = f.Finished ?? new TutorialState();
        if (f.TalentsEnabled && !f.HasTalents) return TutorialMode.TalentUpgrade;
        if (!f.EquipmentEnabled) return TutorialMode.None;
        if (!done.HasFinishedCrateKeyTutorial && f.HasEquipmentKeys) return TutorialMode.UseKey;
        if (!done.HasFinishedEquipTutorial && f.CanEquipBetter) return TutorialMode.Equip;
        if (!done.HasFinishedUpgradeTutorial && f.CanUpgrade) return TutorialMode.Upgrade;
        if (!done.HasFinishedFuseTutorial && f.CanFuse) return TutorialMode.Fuse;
        return TutorialMode.None;
    }

    protected override void OnDestroyed() => TutorialMode = TutorialMode.None;

    internal static void ResetForTests() => TutorialMode = TutorialMode.None;
}
