using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>The music switch of the settings.</summary>
public sealed class MusicButton : SoundSwitchButton
{
    protected override bool IsOn => QMPreferences.MusicEnabled;
    public override void Toggle() => AudioController.Maybe?.ToggleMusic();
}
