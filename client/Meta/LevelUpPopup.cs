using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The player reached a new level ("ui_popup/levelup"): the level and the rewards that came with it.</summary>
public sealed class LevelUpPopup : Popup
{
    public const string AssetKey = QMPopupManager.LevelUpKey;
    public const string UnknownLevelText = "NEXT LEVEL REACHED";

    /// <summary>Above this level, closing the popup asks for a review.</summary>
    public const uint ReviewAfterLevel = 5;

    LevelUpPopupContext? popupContext;
    public Label text = null!;
    public StonkList stonkList = null!;

    protected override void OnStarted() => Wiring.Check(this);

    public static string TextFor(uint level) => string.Format(CultureInfo.InvariantCulture, "LEVEL {0} REACHED", level);

    public override void SetContext(BasePopupContext? context)
    {
        popupContext = context as LevelUpPopupContext;
        text.Text = popupContext != null ? TextFor(popupContext.Level) : UnknownLevelText;
        if (popupContext?.Rewards != null) stonkList.FromRewards(popupContext.Rewards);
        else stonkList.Clear();
    }

    /// <summary>The close button: a player past level 5 is asked for a review later.</summary>
    public void Close()
    {
        if (popupContext != null && popupContext.Level > ReviewAfterLevel) ReviewController.ShouldRequestReview = true;
        Hide();
    }
}
