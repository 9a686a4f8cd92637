using QM.Platform;

namespace Quillmarsh;

/// <summary>The end screen's personal-best badge: shown only when the run set a new best.</summary>
public class PersonalBestLabel : Component
{
    protected override void OnEnabled()
    {
        if (CombatLifecycle.Maybe?.CombatState?.Metadata?.PersonalBest != true)
            SceneObject.SetActive(false);
    }
}
