/*
 * Shows each progression popup through the real popup queue and checks its texts, reward stacks
 * and what closing it does. The constructor starts the boot services, so each test begins with a
 * working queue and an offline sync client. A test queues a popup, steps two frames so that it
 * becomes current, then reads its fields. Several tests then pass a missing or foreign context to
 * pin down what the popup falls back to.
 */
using QM.Client;
using QM.Data.Common;
using QM.Data.Stonks;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Meta.Tests.Progression;

/// <summary>The chapter-unlock, level-up, reward and community popups, built from their templates and shown by the popup queue.</summary>
public sealed class PopupTests : ProgressionFixture
{
    public PopupTests() => StartServices();

    /// <summary>
    /// Keeps the stacks in argument order, which the title test relies on when it compares the
    /// types as a sequence.
    /// </summary>
    static Rewards Stacks(params (StonkType Type, long Amount)[] stacks)
    {
        var r = new Rewards();
        foreach (var (type, amount) in stacks) r.Stonks.Add(new Stonk { Type = type, Amount = amount });
        return r;
    }

    /// <summary>Queues the popup and returns it once the queue shows it.</summary>
    T Shown<T>(string key, BasePopupContext? context) where T : Popup
    {
        PopupManager.QueueAsset(key, context);
        Step(2);
        // IsType accepts the exact class only, so a key that leads to another popup, or to none,
        // fails here.
        var popup = Assert.IsType<T>(PopupManager.Maybe!.current?.Popup);
        Assert.False(popup.IsHidden());
        return popup;
    }

    /// <summary>
    /// A context type that the popups under test do not recognise, used to reach their fallback
    /// path.
    /// </summary>
    sealed class OtherContext : BasePopupContext { }

    /// <summary>
    /// Columns are refund, locked and the expected title. Locked wins over refund, so the last row
    /// reads LOCKED REWARD although both flags are set.
    /// </summary>
    public static TheoryData<bool, bool, string> RewardTitles => new()
    {
        { false, false, "REWARD RECEIVED" },
        { true, false, "REFUND RECEIVED" },
        { false, true, "LOCKED REWARD" },
        { true, true, "LOCKED REWARD" },
    };

    [Theory]
    [MemberData(nameof(RewardTitles))]
    public void Reward_popup_titles(bool refund, bool locked, string title)
    {
        RewardPopup.Queue(Stacks((StonkType.Gold, 40), (StonkType.Credits, 500)), refund, locked);
        Step(2);
        var popup = Assert.IsType<RewardPopup>(PopupManager.Maybe!.current?.Popup);
        Assert.Equal(title, popup.title!.Text);
        Assert.Equal(new[] { StonkType.Gold, StonkType.Credits }, popup.stonkList!.currentRewards.Stonks.Select(s => s.Type));
        Assert.Equal(0, Host.Engine.Assets.MissCount);
    }

    [Fact]
    public void A_reward_popup_without_a_reward_context_shows_no_stacks_and_keeps_its_title()
    {
        // Starts with 5 gold so that the empty list after the foreign context proves the old
        // stacks were cleared, not that none were ever set.
        var popup = Shown<RewardPopup>(RewardPopup.AssetKey, new RewardPopupContext { Rewards = Stacks((StonkType.Gold, 5)) });
        popup.SetContext(new OtherContext());
        Assert.Empty(popup.stonkList!.currentRewards.Stonks);
        Assert.Equal("REWARD RECEIVED", popup.title!.Text);
    }

    [Theory]
    [InlineData(false, "NEW CHAPTER UNLOCKED", "Congratulations!\n\nYou have unlocked the next chapter.")]
    [InlineData(true, "TO BE CONTINUED...", "Congratulations!\n\nYou have beaten all the content currently in the game. We're hard at work adding more content, so check back soon!")]
    public void Chapter_unlock_texts(bool last, string title, string body)
    {
        QMPopupManager.QueueChapterUnlockPopup(last);
        Step(2);
        var popup = Assert.IsType<ChapterUnlockPopup>(PopupManager.Maybe!.current?.Popup);
        Assert.Equal((title, body), (popup.titleText!.Text, popup.bodyText!.Text));
        // Unlike the reward stacks, which are emptied, these texts must survive a context the
        // popup cannot read.
        popup.SetContext(new OtherContext());
        Assert.Equal((title, body), (popup.titleText.Text, popup.bodyText.Text));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: level 5 asks for nothing, level 6 is the first
    /// to ask.
    /// </summary>
    [Theory]
    [InlineData(5u, false)]
    [InlineData(6u, true)]
    public void The_level_up_popup_names_the_level_and_closing_past_five_asks_for_a_review(uint level, bool review)
    {
        QMPopupManager.QueueLevelUpPopup(Stacks((StonkType.Gold, 45), (StonkType.Credits, 1200)), level);
        Step(2);
        var popup = Assert.IsType<LevelUpPopup>(PopupManager.Maybe!.current?.Popup);
        Assert.Equal($"LEVEL {level} REACHED", popup.text!.Text);
        Assert.Equal(2, popup.stonkList!.currentRewards.Stonks.Count);

        // The review request is made on closing, so the flag is read only afterwards. It is
        // static, so the level 5 row also depends on it being clear beforehand.
        popup.Close();
        Assert.True(popup.IsHidden());
        Assert.Equal(review, ReviewController.ShouldRequestReview);
    }

    [Fact]
    public void A_level_up_popup_without_its_context_reads_next_level_and_shows_no_stacks()
    {
        // With no context there is no level number, so the text falls back to NEXT and closing
        // must not ask for a review.
        var popup = Shown<LevelUpPopup>(LevelUpPopup.AssetKey, null);
        Assert.Equal("NEXT LEVEL REACHED", popup.text!.Text);
        Assert.Empty(popup.stonkList!.currentRewards.Stonks);
        popup.Close();
        Assert.False(ReviewController.ShouldRequestReview);
    }

    [Fact]
    public void The_community_popup_opens_the_invite_link_and_hides()
    {
        var popup = Shown<CommunityPopup>(CommunityPopup.AssetKey, null);
        // The button is found by its path in the template; renaming either node there breaks this
        // lookup.
        var join = popup.Transform.Find("Box/Join")!.SceneObject.GetComponent<UIButton>()!;
        join.OnClick();
        Assert.Equal(new[] { ClientLinks.Url(ClientLinks.Discord) }, Host.OpenedUrls);
        Assert.True(popup.IsHidden());
    }

    [Fact]
    public void Every_emblem_is_drawn_and_its_sprite_found()
    {
        foreach (var key in ProgressionArt.Keys)
        {
            // The buffer must hold four entries per pixel, so a 64 by 64 emblem would need 16384.
            // The coverage range rejects a drawing that came out almost blank or almost solid.
            var (texture, coverage) = ProgressionArt.Draw(key)!.Value;
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels!.Length);
            Assert.InRange(coverage, 0.1f, 0.7f);
            Assert.NotNull(Host.Engine.Assets.Load<QM.Platform.Sprite>(key));
        }
        // An unknown key gives null from Draw and must not count as an asset miss, which the next
        // assert confirms.
        Assert.Null(ProgressionArt.Draw("ui/emblem_none"));
        Assert.Equal(0, Host.Engine.Assets.MissCount);
    }
}
