using QM.Data.Config;
using GameConfig = QM.Data.Config.Config;

namespace QM.Rules;

/// <summary>Campaign and chapter lookups in the game configuration.</summary>
public static class ConfigExtensions
{
    /// <summary>The first campaign whose id equals the given one (ordinal); none when there is none.</summary>
    public static CampaignConfig? CampaignForId(this GameConfig? config, string? id)
    {
        if (config == null || id == null)
            return null;
        foreach (var campaign in config.CampaignConfig)
        {
            if (campaign != null && string.Equals(campaign.CampaignId, id, StringComparison.Ordinal))
                return campaign;
        }
        return null;
    }

    /// <summary>
    /// The campaign of the id, else the first campaign of the configuration; none when the
    /// configuration holds no campaign at all.
    /// </summary>
    public static CampaignConfig? SafeCampaignForId(this GameConfig? config, string? id)
    {
        var campaign = config.CampaignForId(id);
        if (campaign != null)
            return campaign;
        return config != null && config.CampaignConfig.Count > 0 ? config.CampaignConfig[0] : null;
    }

    /// <summary>The meta data of a chapter of the campaign; none for an empty id or an unknown chapter.</summary>
    public static ChapterMetaConfig? ChapterMeta(this CampaignConfig? campaign, string? chapterId)
    {
        if (campaign == null || string.IsNullOrEmpty(chapterId))
            return null;
        return campaign.ChapterMeta.TryGetValue(chapterId, out var meta) ? meta : null;
    }
}

/// <summary>The chapter order of a campaign.</summary>
public static class CampaignExtensions
{
    /// <summary>The chapter's position in the campaign's order; -1 when absent.</summary>
    public static int ChapterIndex(this CampaignConfig? campaign, string? chapterId)
    {
        if (campaign == null || chapterId == null)
            return -1;
        for (int i = 0; i < campaign.Chapters.Count; i++)
        {
            if (string.Equals(campaign.Chapters[i], chapterId, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>The chapter id at the position; none outside the list.</summary>
    public static string? ChapterForIndex(this CampaignConfig? campaign, int index)
    {
        if (campaign == null || index < 0 || index >= campaign.Chapters.Count)
            return null;
        return campaign.Chapters[index];
    }
}
