/*
 * Holds the state of the text and icon buttons, which other components set and OnFrame pushes out.
 * The setters only store values; each frame the caption or picture, the colours and the disabled
 * flag go to the live parts and the sidecar, which applies press feedback and interactability in
 * its late frame. Clicks travel the other way: the engine button calls OnClick, which raises
 * onClick.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit;

/// <summary>The text button of the menus: a caption, a scheme and a click event, kept on its sidecar.</summary>
public sealed class UIButton : Component
{
    public string actionText = "Action";
    public UiEvent? onClick = new();
    public ButtonColor buttonColor = ButtonColor.WHITE;
    public bool disabled;
    public Label? actionLabel;
    public Button? button;
    public QMButtonSidecar? sidecar;

    public UiEvent? OnClickEvent { get => onClick; set => onClick = value; }

    public void SetColor(ButtonColor color) => buttonColor = color;
    public void SetDisabled(bool value) => disabled = value;
    public void SetText(string text) => actionText = text ?? "";

    /// <summary>
    /// Reads onClick at the moment of the click, so an event assigned later through OnClickEvent is
    /// used without registering again; with null the click does nothing here.
    /// </summary>
    public void OnClick() => onClick?.Invoke();

    protected override void OnCreated()
    {
        // References already assigned are kept; only null ones are looked up.
        button ??= GetComponent<Button>();
        sidecar ??= GetComponent<QMButtonSidecar>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnFrame()
    {
        if (actionLabel.IsAlive()) actionLabel!.Text = actionText;
        if (button.IsAlive())
        {
            var bg = QMColor.ButtonBackgroundColor(buttonColor);
            button!.Colors = button.Colors with { Normal = bg, Selected = bg };
        }
        if (sidecar.IsAlive())
        {
            // Copied every frame, so a scheme or disabled flag set directly on the sidecar is
            // overwritten from here.
            sidecar!.SetColor(buttonColor);
            sidecar.SetDisabled(disabled);
        }
    }
}

/// <summary>The icon button: a tinted picture, a scheme and a click event, kept on its sidecar.</summary>
public sealed class UIButtonSmall : Component
{
    public Sprite? sprite;
    public UiEvent? onClick = new();
    public ButtonColor buttonColor = ButtonColor.WHITE;
    public bool disabled;
    public Image? image;
    public QMButtonSidecar? sidecar;
    Button? button;

    public UiEvent? OnClickEvent { get => onClick; set => onClick = value; }

    public void SetColor(ButtonColor color) => buttonColor = color;
    public void SetSprite(Sprite? value) => sprite = value;
    public void SetDisabled(bool value) => disabled = value;
    public void OnClick() => onClick?.Invoke();

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        sidecar ??= GetComponent<QMButtonSidecar>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnFrame()
    {
        if (image.IsAlive())
        {
            image!.Color = QMColor.ButtonForegroundColor(buttonColor);
            // A null sprite leaves the current picture in place instead of clearing it.
            if (sprite != null) image.Sprite = sprite;
        }
        if (sidecar.IsAlive())
        {
            sidecar!.SetColor(buttonColor);
            sidecar.SetDisabled(disabled);
        }
    }
}
