using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>
/// Developer tooling beside the autopilot: answers the combat's dialogs the way a player would, by
/// clicks on their buttons (the first booster, resume, no revive, and after a look at the result, continue).
/// </summary>
public sealed class CombatDialogPilot : Component
{
    /// <summary>How long the end of the combat stays on screen before it is continued; never when negative.</summary>
    public float endDialogSeconds = 3f;

    /// <summary>Frames between two clicks, so that a click is handled before the next is judged.</summary>
    public int clickInterval = 10;

    UiDriver? driver;
    int cooldown;
    double endShownAt = -1;

    protected override void OnFrame()
    {
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        var dialog = ModalDialogManager.Maybe?.CurrentDialog;
        if (dialog == null || !dialog.IsActiveAndEnabled)
        {
            endShownAt = -1;
            return;
        }
        driver ??= new UiDriver(Engine.Current!);
        switch (dialog)
        {
            case ChooseBoosterDialog choose when choose.widgets.Length > 0:
                Click(choose.widgets[0].SceneObject);
                break;
            case ContinueDialog offer when !offer.IsPending:
                Click(offer.SceneObject.Transform.Find("Box/Cancel")?.SceneObject);
                break;
            case PauseDialog pause:
                Click(pause.SceneObject.Transform.Find("Box/Resume")?.SceneObject);
                break;
            case EndCombatDialog end when endDialogSeconds >= 0f:
                if (endShownAt < 0)
                    endShownAt = Time.UnscaledTime;
                else if (Time.UnscaledTime - endShownAt >= endDialogSeconds)
                    Click(end.SceneObject.Transform.Find("Box/Continue")?.SceneObject);
                break;
        }
    }

    void Click(SceneObject? target)
    {
        if (target == null || driver == null)
            return;
        var at = driver.ScreenCenter(PathOf(target));
        if (at == null)
            return;
        driver.QueueClick(at.Value);
        cooldown = clickInterval;
    }

    /// <summary>The object's path from its root, as the driver finds it.</summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
