namespace QM.Platform.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>Colours of a selectable's states, multiplied into its target graphic's renderer colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
                                            new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the interactive widgets: an interactable flag (also off when a canvas group above is not
/// interactable), hover and press state, and a colour transition of its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    bool hovered, pressed;
    SelectionState shown = (SelectionState)(-1);

    public bool Interactable { get => interactable; set => interactable = value; }
    Graphic? target;
    /// <summary>The graphic tinted by the transition; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get => target ??= GetComponent<Graphic>(); set => target = value; }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.InteractableOf(Transform);

    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void OnDisabled()
    {
        pressed = hovered = false;
        shown = (SelectionState)(-1);
    }

    protected internal override void OnLateFrame() => ApplyTransition(false);

    /// <summary>Brings the target graphic's colour to the current state (at once with <paramref name="instant"/>).</summary>
    public void ApplyTransition(bool instant)
    {
        var s = State;
        if (s == shown && !instant) return;
        shown = s;
        if (Transition != SelectionTransition.ColorTint || TargetGraphic == null) return;
        var cb = Colors;
        var c = s switch
        {
            SelectionState.Highlighted => cb.Highlighted, SelectionState.Pressed => cb.Pressed,
            SelectionState.Selected => cb.Selected, SelectionState.Disabled => cb.Disabled, _ => cb.Normal,
        };
        c = new Color(c.R * cb.ColorMultiplier, c.G * cb.ColorMultiplier, c.B * cb.ColorMultiplier, c.A * cb.ColorMultiplier);
        TargetGraphic.CrossFadeColor(c, instant ? 0 : cb.FadeDuration, true);
    }

    public virtual void OnPointerDown(PointerEventData e) { if (e.Button == 0 && IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { if (e.Button == 0) pressed = false; }
    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;
}
