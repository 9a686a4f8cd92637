using QM.Platform;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The combat's code-built content besides stages and enemies: the soldier, the guns, shots, effects and sounds, and what the simulation renderers draw.</summary>
public static class CombatContent
{
    public static void Register(AssetRegistry assets)
    {
        SoldierTemplate.Register(assets);
        WeaponModels.Register(assets);
        ProjectileTemplates.Register(assets);
        EffectTemplates.Register(assets);
        CombatSounds.Register(assets);
        RenderContent.Register(assets);
    }
}
