using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>The current chapter's title, every frame ("Tutorial" until the first tutorial is done).</summary>
public sealed class CurrentChapterLabel : Component
{
    public Label? text;

    protected override void OnFrame()
    {
        if (text.IsAlive()) text!.Text = ChapterInfoView.CurrentChapterTitleString;
    }
}
