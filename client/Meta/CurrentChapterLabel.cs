using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>The current chapter's title, every frame ("Tutorial" until the first tutorial is done).</summary>
public sealed class CurrentChapterLabel : Component
{
    public Label text = null!;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame() => text.Text = ChapterInfoView.CurrentChapterTitleString;
}
