using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>A chapter was completed ("ui_popup/chapterunlock"): the next one is open, or the campaign is over for now.</summary>
public sealed class ChapterUnlockPopup : Popup
{
    public const string AssetKey = QMPopupManager.ChapterUnlockKey;
    public const string UnlockedTitle = "NEW CHAPTER UNLOCKED";
    public const string UnlockedBody = "Congratulations!\n\nYou have unlocked the next chapter.";
    public const string LastTitle = "TO BE CONTINUED...";
    public const string LastBody = "Congratulations!\n\nYou have beaten all the content currently in the game. We're hard at work adding more content, so check back soon!";

    ChapterUnlockPopupContext? popupContext;
    public Label titleText = null!;
    public Label bodyText = null!;

    protected override void OnStarted() => Wiring.Check(this);

    /// <summary>Another kind of context leaves the texts as built.</summary>
    public override void SetContext(BasePopupContext? context)
    {
        popupContext = context as ChapterUnlockPopupContext;
        if (popupContext == null) return;
        bool last = popupContext.lastChapter;
        titleText.Text = last ? LastTitle : UnlockedTitle;
        bodyText.Text = last ? LastBody : UnlockedBody;
    }
}
