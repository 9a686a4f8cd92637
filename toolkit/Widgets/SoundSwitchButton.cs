using QM.Platform;

namespace QM.Toolkit;

/// <summary>A sound switch of the settings: its small button shows the on or off picture and flips the switch.</summary>
public abstract class SoundSwitchButton : Component
{
    public UIButtonSmall? button;
    public Sprite? onSprite, offSprite;

    protected abstract bool IsOn { get; }
    public abstract void Toggle();

    protected override void OnStarted()
    {
        button ??= GetComponent<UIButtonSmall>();
        button?.onClick?.AddListener(Toggle);
    }

    protected override void OnFrame() => button?.SetSprite(IsOn ? onSprite : offSprite);
}
