namespace QM.Runtime.Engine;

/// <summary>The asset bundles, in the order in which they are loaded.</summary>
public static class BundleNames
{
    public static readonly IReadOnlyList<string> Bundles = new[]
    {
        "audio", "base", "base_decals", "base_effects", "base_shaders", "base_textures", "drop", "effect",
        "effect_area", "effect_visual", "enemy", "env_factory", "env_lab", "env_menu", "env_rift", "fonts",
        "gore", "icon", "pbrmodel", "pet", "player", "projectile", "set", "stage", "ui", "ui_dialog",
        "ui_page", "ui_popup", "ui_sprites",
    };
}
