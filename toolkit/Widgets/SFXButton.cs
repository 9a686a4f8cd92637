using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>The sound-effects switch of the settings.</summary>
public sealed class SFXButton : SoundSwitchButton
{
    protected override bool IsOn => QMPreferences.SfxEnabled;
    public override void Toggle() => AudioController.Maybe?.ToggleSFX();
}
