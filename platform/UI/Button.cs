namespace QM.Platform.UI;

/// <summary>Raises <see cref="OnClick"/> on a click with the left button while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the pointer would: nothing while it is not active or not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Press();
    }
}
