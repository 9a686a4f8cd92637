using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// Whether a combat start is already on its way: a load popup (campaign or tutorial) is shown or
/// queued, or the combat scene is the next scene. The popup queue never merges entries, so without
/// this check two taps would load, and pay for, two combats.
/// </summary>
public static class CombatStart
{
    public static bool IsPending =>
        SceneLoader.Maybe?.nextScene == CombatLifecycle.CombatSceneName || ShownOrQueued(IsLoadKey);

    /// <summary>
    /// The energy refill is already shown or queued: a second tap short of energy (two in one frame
    /// reach the page before the popup covers it) asks for nothing more.
    /// </summary>
    public static bool IsRefillPending => ShownOrQueued(key => key == QMPopupManager.BuyEnergyKey);

    static bool ShownOrQueued(Func<string, bool> match)
    {
        var popups = PopupManager.Maybe;
        if (popups == null) return false;
        if (popups.current != null && match(popups.current.AssetKey) && !(popups.current.Popup.IsAlive() && popups.current.Popup!.IsHidden()))
            return true;
        foreach (var queued in popups.queue)
            if (match(queued.AssetKey)) return true;
        return false;
    }

    static bool IsLoadKey(string key) => key == QMPopupManager.LoadCombatKey || key == QMPopupManager.LoadTutorialKey;
}
