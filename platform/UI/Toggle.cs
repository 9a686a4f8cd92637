/*
 * Holds one flag that clicks and code both change, updating the checkmark before listeners are
 * told.
 */
namespace QM.Platform.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;

    public Graphic? Checkmark { get; set; }
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        // An equal value stops here, so a listener writing the same value back cannot loop.
        set { if (isOn == value) return; isOn = value; Show(); OnValueChanged?.Invoke(value); }
    }

    /// <summary>
    /// Runs Show even for an unchanged value, which syncs a Checkmark assigned since.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; Show(); }

    void Show() { if (Checkmark != null) Checkmark.Enabled = isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}
