/*
 * Checks the lookups of campaigns and chapters by id or position, which answer a miss with null or
 * -1 and do not throw. Campaign and TwoCampaigns build the data the tests share. The GameConfig
 * alias is needed because inside this namespace the plain name Config means the namespace, not the
 * class. The lookups are extension methods, which is why they can be called on a null config or
 * campaign.
 */
using QM.Data.Config;
using QM.Rules;
using GameConfig = QM.Data.Config.Config;

namespace QM.Rules.Tests.Config;

public class ConfigLookupTests
{
    /// <summary>
    /// Stages is set to the length of the chapter id, which gives chapters recognisable metadata:
    /// "chapter2" gets 8.
    /// </summary>
    private static CampaignConfig Campaign(string id, params string[] chapters)
    {
        var campaign = new CampaignConfig { CampaignId = id };
        campaign.Chapters.AddRange(chapters);
        foreach (var chapter in chapters)
            campaign.ChapterMeta[chapter] = new ChapterMetaConfig { ChapterId = chapter, Stages = chapter.Length };
        return campaign;
    }

    private static GameConfig TwoCampaigns()
    {
        var config = new GameConfig();
        config.CampaignConfig.Add(Campaign("main", "c1", "c2", "c3"));
        config.CampaignConfig.Add(Campaign("rift", "r1"));
        // A second "main" that must stay hidden behind the first, since the lookup takes the first
        // match.
        config.CampaignConfig.Add(Campaign("main", "other"));
        return config;
    }

    [Fact]
    public void CampaignForId_finds_the_first_match_or_none()
    {
        var config = TwoCampaigns();
        Assert.Same(config.CampaignConfig[1], config.CampaignForId("rift"));
        Assert.Same(config.CampaignConfig[0], config.CampaignForId("main"));
        // Ids are compared with case, so "Main" does not find "main".
        Assert.Null(config.CampaignForId("Main"));
        Assert.Null(config.CampaignForId("unknown"));
        Assert.Null(((GameConfig?)null).CampaignForId("main"));
    }

    [Fact]
    public void SafeCampaignForId_falls_back_to_the_first_campaign_or_none()
    {
        var config = TwoCampaigns();
        Assert.Same(config.CampaignConfig[1], config.SafeCampaignForId("rift"));
        // An unknown id yields the campaign at index 0, so null is left for a config that is
        // missing or has no campaigns.
        Assert.Same(config.CampaignConfig[0], config.SafeCampaignForId("unknown"));
        Assert.Null(new GameConfig().SafeCampaignForId("main"));
        Assert.Null(((GameConfig?)null).SafeCampaignForId("main"));
    }

    [Theory]
    [InlineData("c2", 1)]
    [InlineData("c3", 2)]
    [InlineData("nope", -1)]
    [InlineData("", -1)]
    public void ChapterIndex_is_the_position_in_campaign_order(string chapter, int expected)
    {
        Assert.Equal(expected, Campaign("main", "c1", "c2", "c3").ChapterIndex(chapter));
    }

    /// <summary>
    /// Valid indexes for three chapters are 0 to 2; one past the end and a negative index both give
    /// null.
    /// </summary>
    [Theory]
    [InlineData(0, "c1")]
    [InlineData(2, "c3")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void ChapterForIndex_gives_none_outside_the_list(int index, string? expected)
    {
        Assert.Equal(expected, Campaign("main", "c1", "c2", "c3").ChapterForIndex(index));
    }

    [Fact]
    public void ChapterMeta_gives_none_for_missing_ids()
    {
        var campaign = Campaign("main", "c1", "chapter2");
        // Called with parentheses this is the extension method, while ChapterMeta with an indexer,
        // as in the helper above, is the map itself. The method accepts a missing, empty or null
        // id.
        Assert.Equal(8, campaign.ChapterMeta("chapter2")!.Stages);
        Assert.Null(campaign.ChapterMeta("c9"));
        Assert.Null(campaign.ChapterMeta(""));
        Assert.Null(campaign.ChapterMeta(null));
        Assert.Null(((CampaignConfig?)null).ChapterMeta("c1"));
    }
}
