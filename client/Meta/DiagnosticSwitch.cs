using QM.Data.Diag;
using QM.Runtime;
using QM.Runtime.Native;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One switch of the diagnostics popup: its label, how it reads and how it flips. The device's
/// diagnostics flags are saved to "diag" and announced on <see cref="TopicId.DiagnosticsChanged"/>
/// when flipped, which the combat's renderers and the player follow; the rest are preferences.
/// </summary>
public sealed record DiagnosticSwitch(string Label, Func<bool> Read, Action Toggle)
{
    /// <summary>The popup's buttons, in order; the language is the one without an on/off (see <see cref="LanguageIndex"/>).</summary>
    public static IReadOnlyList<DiagnosticSwitch> All { get; } = new DiagnosticSwitch[]
    {
        Stage("No Stage Meshes", f => f.DisableMeshRenderer, (f, v) => f.DisableMeshRenderer = v),
        Stage("No Stage Sprites", f => f.DisableSpriteRenderer, (f, v) => f.DisableSpriteRenderer = v),
        Stage("Stage Null Mat", f => f.NullMeshMaterial, (f, v) => f.NullMeshMaterial = v),
        Stage("NavMesh", f => f.ShowNavMesh, (f, v) => f.ShowNavMesh = v),
        Stage("Colliders", f => f.ShowColliders, (f, v) => f.ShowColliders = v),
        Stage("Projectiles", f => f.ShowProjectiles, (f, v) => f.ShowProjectiles = v),
        Stage("Entities", f => f.ShowEntities, (f, v) => f.ShowEntities = v),
        new("Show FPS", () => QMPreferences.ShowFPS, QMPreferences.ToggleShowFPS),
        Flag("Hide UI", s => s.Ui.HideUi, (s, v) => s.Ui.HideUi = v),
        Stage("Show Alpha Issues", f => f.ShowAlphaIssues, (f, v) => f.ShowAlphaIssues = v),
        Flag("Hide Player", s => s.Player.HidePlayerMesh, (s, v) => s.Player.HidePlayerMesh = v),
        Flag("Hide Weapon", s => s.Player.HidePlayerWeapon, (s, v) => s.Player.HidePlayerWeapon = v),
        Flag("No Damage Mode", s => s.Player.NoDamageMode, (s, v) => s.Player.NoDamageMode = v),
        new("", () => false, QMPreferences.ToggleLanguage),
        new("Disable Recovery", () => QMPreferences.DisableRecovery, QMPreferences.ToggleRecovery),
    };

    /// <summary>The place of the language button among <see cref="All"/>.</summary>
    public const int LanguageIndex = 13;

    /// <summary>Whether this is the language button (its text is the language, its colour fixed).</summary>
    public bool IsLanguage => Label.Length == 0;

    /// <summary>The button's text: the label with "On" or "Off", or the current language's name.</summary>
    public string Text => IsLanguage ? QMPreferences.Language.ToString() : Label + (Read() ? " On" : " Off");

    /// <summary>The button's colour: green when on, red when off; the language's is the basic one.</summary>
    public ButtonColor Color => IsLanguage ? ButtonColor.FLAT_BASIC : Read() ? ButtonColor.FLAT_AFFIRMATIVE : ButtonColor.FLAT_RED;

    static DiagnosticSwitch Stage(string label, Func<StageRenderFlags, bool> read, Action<StageRenderFlags, bool> write) =>
        Flag(label, s => read(s.Stage), (s, v) => write(s.Stage, v));

    static DiagnosticSwitch Flag(string label, Func<DiagnosticSettings, bool> read, Action<DiagnosticSettings, bool> write) =>
        new(label, () => read(Settings()), () =>
        {
            var settings = Settings();
            write(settings, !read(settings));
            Diagnostics.Get().Save();
            GlobalMQ<bool>.Publish(TopicId.DiagnosticsChanged, true);
        });

    static DiagnosticSettings Settings()
    {
        var settings = Diagnostics.Get().Settings;
        settings.Stage ??= new StageRenderFlags();
        settings.Ui ??= new UIDiagnosticsFlags();
        settings.Player ??= new PlayerDiagnosticFlags();
        return settings;
    }
}
