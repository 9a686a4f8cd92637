using QM.Client;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The mission selection over an offline sync client, driven through its buttons.</summary>
[Collection(ProcessState.Collection)]
public sealed class SelectMissionTests : ScreenFixture
{
    const string Content = "Boot/Overlay/Dialogs/SelectMissionDialog/Chapters/Viewport/Content";

    SelectMissionPanel[] Open()
    {
        SelectMissionDialog.Show();
        Step(2);
        var content = Engine.FindByPath(Content)!;
        return content.Transform.Children.Select(c => c.SceneObject.GetComponent<SelectMissionPanel>()!).ToArray();
    }

    [Fact]
    public void Each_chapter_shows_its_title_best_stage_and_lock_and_a_locked_one_still_answers_a_tap()
    {
        var meta = Account(0);
        meta.Progression.ChapterProgression["lab"] = 8;
        meta.Progression.ChapterProgression["bunker"] = 4;
        Offline(MainConfig(), meta);
        QMPreferences.SetCampaignAndChapter("main", "lab");
        var panels = Open();
        Assert.False(MainMenuCanvases.IsShown);
        Assert.Equal(new[] { "lab", "bunker", "vault" }, panels.Select(p => p.chapterId));
        Assert.Equal(new[] { "Chapter 1: The Lab", "Chapter 2: Bunker Charlie", "Chapter 3: The Vault" }, panels.Select(p => p.chapterLabel!.Text));
        Assert.Equal(new[] { "Top Stage: 8/8", "Top Stage: 4/10", "Top Stage: 0" }, panels.Select(p => p.progressLabel!.Text));
        Assert.Equal(new[] { "SELECT", "LOCKED", "LOCKED" }, panels.Select(p => p.button!.actionText));
        Assert.Equal(new[] { true, false, false }, panels.Select(p => p.progressLabel!.Enabled));
        Assert.Equal(new[] { ButtonColor.FLAT_AFFIRMATIVE, ButtonColor.FLAT_DISABLED_ACTIVE, ButtonColor.FLAT_DISABLED_ACTIVE }, panels.Select(p => p.button!.buttonColor));
        Assert.Equal("icon/chapter_vault", panels[2].chapterIcon!.Sprite?.Name);

        // the locked panel keeps the disabled look but its tap is answered
        Assert.True(Driver.Click(PanelPath(1)));
        Step();
        Assert.Equal("This content is locked.", Toast());
        Assert.Equal("lab", QMPreferences.CurrentChapter);
        Assert.Equal(SelectMissionDialog.AssetKey, DialogKeys().Single());

        // the lock is checked again at the tap: once the server opened the chapter the pick goes through
        var opened = Account(1);
        opened.Progression.ChapterProgression.Add(meta.Progression.ChapterProgression);
        Sync.MetaState.MergeMetaState(opened);
        Step(60 * 3);
        Assert.Null(Toast());
        Assert.True(Driver.Click(PanelPath(1)));
        Step(2);
        Assert.Equal(("main", "bunker"), (QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter));
        Assert.Empty(DialogKeys());
        Assert.True(MainMenuCanvases.IsShown);
        Assert.Equal("Chapter 2: Bunker Charlie", ChapterInfoView.CurrentChapterTitleString);
    }

    [Fact]
    public void The_campaigns_cards_show_whole_with_their_titles_and_a_locked_chapters_icon_is_greyed()
    {
        Offline(MainConfig(), Account(0));
        var panels = Open();
        QM.Platform.UI.UiSystem.For(Engine).UpdateLayout();
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        foreach (var panel in panels)
        {
            Assert.True(panel.GetComponent<RectTransform>()!.GetScreenCorners(c));
            float left = MathF.Min(c[0].X, c[2].X), right = MathF.Max(c[0].X, c[2].X);
            Assert.True(left >= -0.5f && right <= QM.Platform.Screen.Width + 0.5f, $"{panel.chapterId}'s card spans {left:0}..{right:0} of a {QM.Platform.Screen.Width} px screen");
            // the title fits its box in at most the lines the box holds: nothing is cut
            var title = panel.chapterLabel!;
            Assert.True(title.PreferredHeight <= title.RectTransform.Rect.Height + 0.5f, panel.chapterId + "'s title overflows");
        }
        Assert.Equal(CombatScreens.IconTint, panels[0].chapterIcon!.Color);
        Assert.All(panels.Skip(1), p => Assert.Equal(CombatScreens.LockedIconTint, p.chapterIcon!.Color));
    }

    /// <summary>The select button of the panel at <paramref name="index"/> (panels share one name, so found by place).</summary>
    string PanelPath(int index)
    {
        var panel = Engine.FindByPath(Content)!.Transform.Children.ElementAt(index).SceneObject;
        panel.Name = "Panel" + index;
        return Content + "/Panel" + index + "/Select";
    }

    [Theory]
    [InlineData("lab", 0f)]
    [InlineData("bunker", 1f / 6)]
    [InlineData("vault", 2f / 6)]
    // not in the list: the position would be -1/6, which the scroll view holds at the start
    [InlineData("nowhere", 0f)]
    public void The_list_opens_scrolled_towards_the_current_chapter(string current, float position)
    {
        // more chapters than the screen shows whole, so the row scrolls
        Offline(MainConfig(("lab", 8), ("bunker", 10), ("vault", 12), ("depot", 10), ("yard", 10), ("spire", 10), ("core", 10)), Account(2));
        QMPreferences.SetCampaignAndChapter("main", current);
        Open();
        var scroll = Engine.FindByPath("Boot/Overlay/Dialogs/SelectMissionDialog/Chapters")!.GetComponent<ScrollRect>()!;
        Assert.Equal(position, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_main_campaign_without_chapters_opens_an_empty_list()
    {
        Offline(MainConfig(Array.Empty<(string, int)>()), Account());
        Assert.Empty(Open());
        Assert.Equal(SelectMissionDialog.AssetKey, DialogKeys().Single());
    }
}
