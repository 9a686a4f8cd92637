/*
 * Checks the chapter queries of ChapterInfoView against a small campaign and accounts with
 * different progress. Each test installs its config and account with Offline and then calls the
 * static queries, which read that state. The number passed to Account is how many chapters are
 * completed, so a chapter at index n opens once progress reaches n. Unknown campaigns and chapters
 * are tested beside the known ones, since the queries must answer them without throwing.
 */
using QM.Client;
using QM.Data.Meta;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The chapter queries over an offline sync client: unlocks, titles and progress texts.</summary>
[Collection(ProcessState.Collection)]
public sealed class ChapterInfoTests : ScreenFixture
{
    // main is lab (8 stages), bunker (10), vault (no meta entry)
    [Theory]
    [InlineData(0, "lab", true)]
    [InlineData(0, "bunker", false)]
    [InlineData(0, "vault", false)]
    [InlineData(1, "bunker", true)]
    [InlineData(1, "vault", false)]
    [InlineData(2, "vault", true)]
    [InlineData(9, "vault", true)]
    [InlineData(9, "nowhere", false)]
    public void A_chapter_opens_once_the_chapters_before_it_are_completed(int progress, string chapter, bool unlocked)
    {
        Offline(MainConfig(), Account(progress));
        Assert.Equal(unlocked, ChapterInfoView.IsChapterUnlocked("main", chapter));
        // The campaign has to exist: lab is open in main at any progress, yet locked under an
        // unknown campaign.
        Assert.False(ChapterInfoView.IsChapterUnlocked("gone", "lab"));
    }

    [Theory]
    [InlineData(0, "lab")]
    [InlineData(1, "bunker")]
    [InlineData(2, "vault")]
    [InlineData(7, "vault")]
    public void The_highest_unlocked_chapter_stops_at_the_first_locked_one(int progress, string highest)
    {
        Offline(MainConfig(), Account(progress));
        // Progress beyond the list stops at the last chapter: 7 completed in a campaign of three
        // still gives vault.
        Assert.Equal(highest, ChapterInfoView.HighestUnlockedChapter("main"));
        Assert.Null(ChapterInfoView.HighestUnlockedChapter("gone"));
        // The next chapter comes from list order alone. At progress 0 bunker is still locked and
        // is returned all the same.
        Assert.Equal("bunker", ChapterInfoView.NextChapter("main", "lab"));
        Assert.Null(ChapterInfoView.NextChapter("main", "vault"));
        Assert.Null(ChapterInfoView.NextChapter("main", "nowhere"));
    }

    [Theory]
    [InlineData("main", "bunker", "Chapter 2: Bunker Charlie")]
    [InlineData("main", "vault", "Chapter 3: The Vault")]
    [InlineData("main", "main12", "Chapter 1: Falcon's Feast")]
    [InlineData("main", "nowhere", "Chapter 1: nowhere")]
    [InlineData("gone", "bunker", "Chapter 2: Bunker Charlie")]
    public void A_title_numbers_the_chapter_in_its_campaign_and_an_unlisted_one_as_the_first(string campaign, string chapter, string title)
    {
        // A chapter the campaign does not list is numbered 1, as main12 shows, and an id without a
        // title appears as itself. Bunker keeps number 2 even under an unknown campaign.
        Offline(MainConfig(), Account());
        Assert.Equal(title, ChapterInfoView.ChapterTitleString(campaign, chapter));
    }

    [Theory]
    [InlineData("lab", 5, "Top Stage: 5/8")]
    [InlineData("bunker", 0, "Top Stage: 0/10")]
    [InlineData("vault", 3, "Top Stage: 3")]
    [InlineData("nowhere", 0, "Top Stage: 0")]
    public void The_progress_text_shows_the_stage_count_only_with_a_meta_entry(string chapter, int best, string text)
    {
        var meta = Account(2);
        // A best stage of 0 is left out of the map, so those rows also cover a chapter with no
        // stored progress, which reads as 0.
        if (best > 0) meta.Progression.ChapterProgression[chapter] = best;
        Offline(MainConfig(), meta);
        Assert.Equal(text, ChapterInfoView.ChapterProgressString("main", chapter));
    }

    [Fact]
    public void Before_the_tutorial_the_title_is_the_tutorial_and_no_progress_is_shown()
    {
        var meta = Account(1, tutorial: false);
        // The stored best stage shows that the empty progress text comes from the unfinished
        // tutorial, not from missing data.
        meta.Progression.ChapterProgression["lab"] = 4;
        Offline(MainConfig(), meta);
        QMPreferences.SetCampaignAndChapter("main", "lab");
        Assert.Equal("Tutorial", ChapterInfoView.CurrentChapterTitleString);
        Assert.Equal("", ChapterInfoView.ChapterProgressString("main", "lab"));

        var done = Account(1);
        done.Progression.ChapterProgression["lab"] = 4;
        // Replaces the account on the running client. The chosen chapter is kept in the
        // preferences, so it is not set again.
        Sync.MetaState.MergeMetaState(done);
        Step(2);
        Assert.Equal("Chapter 1: The Lab", ChapterInfoView.CurrentChapterTitleString);
        Assert.Equal("Top Stage: 4/8", ChapterInfoView.ChapterProgressString("main", "lab"));
    }
}
