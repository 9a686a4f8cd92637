using QM.Data.Meta;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// Base of the four pages of the navigation bar: what the bar asks a page (its badge, backdrop set,
/// title, availability, tutorial arrow) and what it tells it (appearing, disappearing).
/// </summary>
public abstract class MainMenuPage : Component
{
    /// <summary>The rectangle the navigation bar slides and activates.</summary>
    public SceneObject? transformRoot;

    public virtual bool ShowBadge() => false;

    /// <summary>The backdrop set shown behind the page; null for none.</summary>
    public virtual string? SetAssetKey() => null;

    /// <summary>The page's title in the navigation bar.</summary>
    public abstract string Label();

    public virtual bool IsAvailable() => true;

    public virtual bool ShowTutorial() => false;

    /// <summary>The page is about to be shown: the UI scale above it is applied again.</summary>
    public virtual void WillAppear()
    {
        var scaler = SceneObject.GetComponentInParent<AutoUIScaler>(true);
        scaler?.Refresh();
    }

    public virtual void WillDisappear() { }

    public SceneObject? TransformRoot => transformRoot;

    public static SyncContext? SyncContext => SyncController.Context;

    /// <summary>The predicted feature toggles, or null without the sync client.</summary>
    public static FeatureToggleState? FeatureToggles => SyncContext?.MetaStateView.FeatureToggles;
}
