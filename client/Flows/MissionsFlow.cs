/*
 * Drives the mission selection from the combat page and checks both outcomes of a pick. Run waits
 * for the page to show "bunker", opens the selection, picks the locked "vault", then the unlocked
 * "lab". Pick finds a chapter's panel and scrolls it on screen before tapping, while Dialog looks
 * the open selection up afresh on each call, so a null result also serves as the sign that it has
 * closed. The order matters: the locked pick must leave the dialog open, because the second pick
 * uses it.
 */
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The mission selection: a locked chapter answers with its toast, an unlocked one becomes the page's chapter.</summary>
static class MissionsFlow
{
    const string Page = "MainMenu/Pages/PageRoot/CombatMenuPage/";
    const string TitlePath = Page + "Chapter";
    const string MissionPath = Page + "ChapterCard/SelectMission";

    [MetaFlow("missions", Account = "second-chapter")]
    static void Run(FlowSession s)
    {
        string Title() => s.Driver.ReadVisibleText(TitlePath) ?? "";
        string lab = ChapterInfoView.ChapterTitleString(MainMenu.MainCampaign, "lab");
        string bunker = ChapterInfoView.ChapterTitleString(MainMenu.MainCampaign, "bunker");
        s.WaitFor(() => Title() == bunker, "the page shows the highest unlocked chapter, \"" + bunker + "\"");

        s.Click(MissionPath, "tap the chapter's picture");
        s.WaitFor(() => Dialog()?.chapterContainer?.SceneObject.GetComponentsInChildren<SelectMissionPanel>().Count == 3, "the mission selection lists the three chapters");

        Pick(s, "vault");
        s.WaitForText("This content is locked.");
        s.Expect(Dialog() != null && QMPreferences.CurrentChapter == "bunker", "a locked chapter leaves the selection open and the chapter as it was");

        // "lab" differs from the "bunker" shown so far, so the new title and preference can only
        // come from this pick.
        Pick(s, "lab");
        s.WaitFor(() => Dialog() == null && MainMenuCanvases.IsShown, "picking an unlocked chapter closes the selection");
        s.WaitFor(() => Title() == lab, "the page's title becomes \"" + lab + "\"");
        s.Expect(QMPreferences.CurrentChapter == "lab", "the chosen chapter is kept");
    }

    static SelectMissionDialog? Dialog() => ModalDialogManager.Maybe?.CurrentDialog as SelectMissionDialog;

    /// <summary>Taps a chapter's pick button, scrolling the row until it is on screen.</summary>
    static void Pick(FlowSession s, string chapter)
    {
        var dialog = Dialog() ?? throw new FlowFailure("the mission selection is not shown");
        var panels = dialog.chapterContainer!.SceneObject.GetComponentsInChildren<SelectMissionPanel>();
        // FindIndex gives -1 when no panel has the chapter, which the next check catches before
        // the list is indexed.
        int index = panels.FindIndex(p => p.chapterId == chapter);
        s.Expect(index >= 0 && panels[index].button != null, "the selection has a panel for " + chapter);
        var rt = panels[index].button!.GetComponent<RectTransform>()!;
        bool OnScreen()
        {
            Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
            // Compares corner 0 with the left screen edge and corner 2 with the right one, so a
            // partly cut-off panel counts as off screen.
            return rt.GetScreenCorners(corners) && corners[0].X >= 0 && corners[2].X <= s.Engine.ScreenWidth;
        }
        if (!OnScreen() && dialog.scrollRect != null)
        {
            // Spreads the panels evenly over the scroll range: of three, index 1 gives 1 / 2 = 0.5
            // and index 2 gives 1. A lone panel takes 0, avoiding a division by zero.
            dialog.scrollRect.HorizontalNormalizedPosition = panels.Count > 1 ? index / (panels.Count - 1f) : 0f;
            s.WaitFor(OnScreen, "the " + chapter + " panel scrolled into view", 5);
        }
        s.Click(rt, "tap SELECT of " + chapter);
    }
}
