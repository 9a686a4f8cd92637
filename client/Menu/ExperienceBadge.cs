using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;

namespace QM.Client;

/// <summary>
/// The top bar's experience control: the player's level over a thin bar of the experience gathered
/// towards the next one. A tap shows the numbers (<see cref="TopBarCanvas.ShowXP"/>, bound by the scene).
/// </summary>
public sealed class ExperienceBadge : Component
{
    public Label? level;
    public Image? fill;

    uint shownLevel = uint.MaxValue;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        var view = SyncController.Context?.MetaStateView;
        uint now = view?.PlayerLevel ?? 0;
        if (now != shownLevel)
        {
            shownLevel = now;
            level!.Text = "LV " + now.ToString(CultureInfo.InvariantCulture);
        }
        long xp = view?.Experience ?? 0, need = view?.ExperienceForNextLevel ?? 0;
        fill!.FillAmount = need <= 0 ? 0f : Math.Clamp(xp / (float)need, 0f, 1f);
    }
}
