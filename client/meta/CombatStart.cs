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
    public static bool IsPending
    {
        get
        {
            if (SceneLoader.Maybe?.nextScene == CombatLifecycle.CombatSceneName) return true;
            var popups = PopupManager.Maybe;
            if (popups == null) return false;
            if (popups.current != null && IsLoadKey(popups.current.AssetKey) && !(popups.current.Popup.IsAlive() && popups.current.Popup!.IsHidden()))
                return true;
            foreach (var queued in popups.queue)
                if (IsLoadKey(queued.AssetKey)) return true;
            return false;
        }
    }

    static bool IsLoadKey(string key) => key == QMPopupManager.LoadCombatKey || key == QMPopupManager.LoadTutorialKey;
}
