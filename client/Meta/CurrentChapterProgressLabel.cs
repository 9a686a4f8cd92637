using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The current chapter's best stage, every frame (empty until the first tutorial is done).</summary>
public sealed class CurrentChapterProgressLabel : Component
{
    public Label text = null!;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame() =>
        text.Text = ChapterInfoView.ChapterProgressString(QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter);
}
