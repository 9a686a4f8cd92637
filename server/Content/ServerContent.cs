using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;

namespace QM.Server.Content;

/// <summary>
/// The game content the server hands out: the configuration, the chapters of the campaigns, the
/// tutorial combat, a new player's state and the names of the stages the client can build.
/// Loaded once at start and only read afterwards; callers clone what they change or send.
/// </summary>
public sealed partial class ServerContent
{
    private ServerContent(ContentFiles files, IReadOnlyDictionary<string, ChapterConfig> chapters)
    {
        Config = files.Config;
        Chapters = chapters;
        Tutorial = files.Tutorial;
        StartState = files.StartState;
        StageNames = files.StageNames;
        InitEconomy(files);
        InitFeatures(files);
    }

    /// <summary>Takes the shop, progression and rift content from the checked files.</summary>
    partial void InitEconomy(ContentFiles files);

    /// <summary>Takes the objectives, battle pass, patrol and mail content from the checked files.</summary>
    partial void InitFeatures(ContentFiles files);

    /// <summary>The content shipped with the server, copied beside its assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "server");

    /// <summary>The configuration that the server's config message carries.</summary>
    public Config Config { get; }

    /// <summary>A new player's account state.</summary>
    public MetaState StartState { get; }

    /// <summary>Every chapter by its chapter id.</summary>
    public IReadOnlyDictionary<string, ChapterConfig> Chapters { get; }

    /// <summary>The tutorial combat handed to a player who asks for it.</summary>
    public CombatTutorialConfig Tutorial { get; }

    /// <summary>The stage names the client can build, in file order.</summary>
    public IReadOnlyList<string> StageNames { get; }

    /// <summary>
    /// Loads and checks the content in <paramref name="directory"/>.
    /// </summary>
    /// <exception cref="ContentException">A file is missing, does not parse or breaks a content rule.</exception>
    public static ServerContent Load(string directory)
    {
        var read = ContentReader.Read(directory);
        var problems = new List<string>(read.Problems);
        if (read.Files is { } files)
        {
            problems.AddRange(ContentRules.Check(files));
        }

        if (problems.Count > 0 || read.Files is null)
        {
            var message = problems.Count == 1
                ? problems[0]
                : $"{problems.Count} content problems; first: {problems[0]}";
            throw new ContentException(message, problems);
        }

        var f = read.Files;
        var chapters = new Dictionary<string, ChapterConfig>(StringComparer.Ordinal);
        foreach (var chapter in f.Chapters.Chapters)
        {
            chapters[chapter.ChapterId] = chapter;
        }

        return new ServerContent(f, chapters);
    }

    /// <summary>
    /// Every problem of the content in <paramref name="directory"/>, each naming its file; empty
    /// when the content is good.
    /// </summary>
    public static IReadOnlyList<string> Check(string directory)
    {
        var read = ContentReader.Read(directory);
        if (read.Files is null)
        {
            return read.Problems;
        }

        return [.. read.Problems, .. ContentRules.Check(read.Files)];
    }

    /// <summary>
    /// The chapter at the campaign's chapter list with id <paramref name="chapterId"/>; null when
    /// the campaign is unknown or does not list that chapter.
    /// </summary>
    public ChapterConfig? FindChapter(string campaignId, string chapterId)
    {
        foreach (var campaign in Config.CampaignConfig)
        {
            if (campaign.CampaignId != campaignId)
            {
                continue;
            }

            // The first campaign with the id decides, as the client reads it.
            return campaign.Chapters.Contains(chapterId) && Chapters.TryGetValue(chapterId, out var chapter)
                ? chapter
                : null;
        }

        return null;
    }
}
