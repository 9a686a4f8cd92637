using System.Globalization;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using GameConfig = QM.Data.Config.Config;

namespace QM.Client;

/// <summary>
/// Queries over the campaigns' chapters that the combat page, the mission selection and the main
/// menu's mission check share. Each reads the running sync client and answers "not found" without
/// it, its configuration or the campaign.
/// </summary>
public static class ChapterInfoView
{
    static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["bunker"] = "Bunker Charlie",
        ["lab"] = "The Lab",
        ["vault"] = "The Vault",
        ["main4"] = "Kappa Complex",
        ["main5"] = "Bunker Lambda",
        ["main6"] = "Hell's Breath",
        ["main7"] = "Certain Doom",
        ["main8"] = "Piece of Cake",
        ["main9"] = "Damage Me Plenty",
        ["main10"] = "Hyper Violence",
        ["main11"] = "Nightmare",
        ["main12"] = "Falcon's Feast",
    };

    static GameConfig? Config => SyncController.Context?.ConfigView.Config;

    public static string ChapterIdToName(string chapterId)
    {
        if (chapterId != null && Names.TryGetValue(chapterId, out var name)) return name;
        Log.NYI("unknown name for chapter " + chapterId);
        return chapterId ?? "";
    }

    public static string ChapterIdToIconAssetKey(string chapterId) => "icon/chapter_" + chapterId;

    /// <summary>"Chapter {0}: {1}": the chapter's place in its campaign (1 when not listed) and its name.</summary>
    public static string ChapterTitleString(string campaignId, string chapterId)
    {
        var campaign = Config.SafeCampaignForId(campaignId);
        int index = campaign.ChapterIndex(chapterId);
        return string.Format(CultureInfo.InvariantCulture, "Chapter {0}: {1}", index < 0 ? 1 : index + 1, ChapterIdToName(chapterId));
    }

    /// <summary>"Tutorial" until the first tutorial is done, then the title of the current chapter.</summary>
    public static string CurrentChapterTitleString =>
        SyncController.Context?.MetaStateView is { HasFinishedTutorial: true }
            ? ChapterTitleString(QMPreferences.CurrentCampaign, QMPreferences.CurrentChapter)
            : "Tutorial";

    /// <summary>
    /// "Top Stage: best/stages" of the chapter's meta entry, or "Top Stage: best" without one; empty
    /// while the first tutorial is unfinished.
    /// </summary>
    public static string ChapterProgressString(string campaignId, string chapterId)
    {
        var view = SyncController.Context?.MetaStateView;
        if (view == null || !view.HasFinishedTutorial) return "";
        int best = view.PersonalBest(chapterId);
        var meta = Config.CampaignForId(campaignId).ChapterMeta(chapterId);
        return meta == null
            ? string.Format(CultureInfo.InvariantCulture, "Top Stage: {0}", best)
            : string.Format(CultureInfo.InvariantCulture, "Top Stage: {0}/{1}", best, meta.Stages);
    }

    /// <summary>Unlocked when the campaign's completed chapters reach the chapter's index (the first is always open).</summary>
    public static bool IsChapterUnlocked(string campaignId, string chapterId)
    {
        var context = SyncController.Context;
        var campaign = Config.CampaignForId(campaignId);
        int index = campaign.ChapterIndex(chapterId);
        if (context == null || campaign == null || index < 0) return false;
        return context.MetaStateView.CampaignProgress(campaignId) >= index;
    }

    /// <summary>The last chapter before the first locked one; null when none is unlocked or the campaign is missing.</summary>
    public static string? HighestUnlockedChapter(string campaignId)
    {
        var campaign = Config.CampaignForId(campaignId);
        if (campaign == null) return null;
        string? highest = null;
        foreach (var chapter in campaign.Chapters)
        {
            if (!IsChapterUnlocked(campaignId, chapter)) break;
            highest = chapter;
        }
        return highest;
    }

    /// <summary>The chapter after <paramref name="chapterId"/>; null when it is last or not listed.</summary>
    public static string? NextChapter(string campaignId, string chapterId)
    {
        var campaign = Config.CampaignForId(campaignId);
        int index = campaign.ChapterIndex(chapterId);
        return index < 0 || campaign == null || index + 1 >= campaign.Chapters.Count ? null : campaign.Chapters[index + 1];
    }
}
