using QM.Platform;

namespace Quillmarsh;

/// <summary>The renderer family of the combat scene, on one object.</summary>
public static class CombatRenderers
{
    /// <summary>Hangs every simulation renderer on a new object under <paramref name="parent"/>, serving <paramref name="combat"/>.</summary>
    public static SceneObject Build(Transform parent, CombatController combat)
    {
        var so = new SceneObject("Renderers", parent);
        T Add<T>() where T : CombatRenderer, new() => so.AddComponent<T>(r => r.Controller = combat);
        Add<CombatRewardRenderer>();
        Add<CombatGoreRenderer>();
        Add<CombatProjectileRenderer>();
        Add<CombatVisualEffectRenderer>();
        Add<CombatAreaEffectRenderer>();
        Add<CombatTrailRenderer>();
        Add<CombatAudioRenderer>();
        // the pets' presenters hang under their renderer's own object
        new SceneObject("Pets", so.Transform).AddComponent<CombatPetRenderer>(r => r.Controller = combat);
        return so;
    }
}
