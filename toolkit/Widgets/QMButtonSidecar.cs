using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// Beside a UI button, gives every button of the game the same feel: its scheme's colours, a short
/// shrink to 90 % while held, the click sound on press and the button's sound on click, and a
/// disabled state. Disabled schemes (and <see cref="disabled"/>) switch the button off, so its
/// click handler never runs.
/// </summary>
public sealed class QMButtonSidecar : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Button? button;
    public bool isDown;
    public float scaleDuration = 0.1f;
    public TemporalInterpolator animInterp = new(InterpolationType.EaseOut3);
    public Image? image;
    public Image?[] bgImages = Array.Empty<Image?>();
    public Image?[] fgImages = Array.Empty<Image?>();
    public Transform? scaleRoot;
    public ButtonColor buttonColor = ButtonColor.WHITE;
    public ButtonSoundVariant buttonSound = ButtonSoundVariant.RegularButton;
    public bool enableScaling = true;
    public bool disabled;

    public void SetColor(ButtonColor color) => buttonColor = color;
    public void SetDisabled(bool value) => disabled = value;
    public void EnableScaling(bool value) => enableScaling = value;

    /// <summary>The scheme alone switches the button off.</summary>
    public bool DisabledByColor => QMColor.IsDisabledScheme(buttonColor);

    /// <summary>How far the press has gone, 0..1.</summary>
    public float PressAmount => animInterp.Get(0);

    public void Reset()
    {
        isDown = false;
        animInterp.SetTarget(0, 0);
    }

    protected override void OnStarted() => button ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        isDown = true;
        if (!disabled) ButtonSoundPlayer.Play(ButtonSoundVariant.DownSound);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.Button == 0) isDown = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || DisabledByColor || disabled) return;
        ButtonSoundPlayer.Play(buttonSound);
    }

    protected override void OnLateFrame()
    {
        if (!button.IsAlive()) return;
        if (button!.Transition != SelectionTransition.None) button.Transition = SelectionTransition.None;
        bool off = DisabledByColor || disabled;
        button.Interactable = !off;

        animInterp.SetTarget(enableScaling && !off && isDown ? 1 : 0, scaleDuration);
        animInterp.DoUpdate(Time.UnscaledDeltaTime);
        float p = animInterp.Get(0);

        if (scaleRoot.IsAlive())
        {
            float s = 1f - 0.1f * QMMath.EaseOut2(p);
            scaleRoot!.LocalScale = new Vector3(s, s, s);
        }

        var down = QMColor.ButtonDownColor(buttonColor);
        var body = Mix(down, QMColor.ButtonBackgroundColor(buttonColor), p);
        var fore = Mix(down, QMColor.ButtonForegroundColor(buttonColor), p);
        if (image.IsAlive()) image!.Color = body;
        foreach (var bg in bgImages) if (bg.IsAlive()) bg!.Color = body;
        foreach (var fg in fgImages) if (fg.IsAlive()) fg!.Color = fore;
    }

    /// <summary>p × a + (1 − p) × b per channel.</summary>
    static Color Mix(Color a, Color b, float p) =>
        new(p * a.R + (1 - p) * b.R, p * a.G + (1 - p) * b.G, p * a.B + (1 - p) * b.B, p * a.A + (1 - p) * b.A);
}
