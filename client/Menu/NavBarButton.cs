using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One button of the navigation bar. Its parts follow its fields every frame: the shown button
/// (selected and available) has its title, highlight, icon shadow and glow faded in by how selected
/// it is; a button not shown may carry a badge or the tutorial arrow; an unavailable page's button
/// has no top line and ignores taps.
/// </summary>
public sealed class NavBarButton : Component, IPointerClickHandler
{
    public Action? OnClick;
    public bool available = true;
    public bool showBadge;
    public bool showTutorial;
    public float activeAmount;
    public Label? text;
    public Image? highlight, icon, iconShadow, topLineGlow, topLine;
    public SceneObject? badge, tutorialArrow;

    /// <summary>How many taps ran the click action (for the scripts that drive the menu).</summary>
    public int Clicks { get; private set; }

    public void SetTitle(string title)
    {
        if (text.IsAlive()) text!.Text = title;
    }

    public void SetIcon(Sprite? sprite)
    {
        if (icon.IsAlive()) icon!.Sprite = sprite;
        if (iconShadow.IsAlive()) iconShadow!.Sprite = sprite;
    }

    public void SetOnClick(Action? action) => OnClick = action;
    public void SetAvailable(bool value) => available = value;
    public void SetActiveAmount(float value) => activeAmount = value;
    public void ShowBadge(bool value) => showBadge = value;
    public void ShowTutorial(bool value) => showTutorial = value;

    /// <summary>Whether the button shows as the selected one.</summary>
    public bool Shown => activeAmount > 0 && available;

    protected override void OnFrame()
    {
        bool shown = Shown;
        SetActive(badge, !shown && showBadge && available);
        SetActive(tutorialArrow, !shown && showTutorial && available);
        SetActive(topLine?.SceneObject, available);
        Fade(text, shown, activeAmount);
        Fade(highlight, shown, activeAmount * 0.85f);
        Fade(iconShadow, shown, activeAmount * 0.5f);
        Fade(topLineGlow, shown, activeAmount * 0.5f);
        if (icon.IsAlive())
            icon!.Color = available ? QMColor.MdGrey050 : QMColor.MdBlueGrey600;
    }

    static void SetActive(SceneObject? so, bool value)
    {
        if (so.IsAlive() && so!.ActiveSelf != value) so.SetActive(value);
    }

    static void Fade(Graphic? g, bool shown, float alpha)
    {
        if (!g.IsAlive()) return;
        SetActive(g!.SceneObject, shown);
        g.Color = g.Color with { A = alpha };
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!available) return;
        Clicks++;
        OnClick?.Invoke();
        MenuAudioSingleton.Maybe?.PlayNavBar();
    }
}
