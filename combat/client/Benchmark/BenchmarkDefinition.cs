using QM.Data.Config;
using QM.Rules;

namespace Quillmarsh;

/// <summary>The benchmark chapters: development chapters that the benchmark controller plays by itself.</summary>
public static class BenchmarkDefinition
{
    /// <summary>The campaign id that marks a combat as a benchmark.</summary>
    public const string CampaignId = "benchmark";

    /// <summary>The chapter id of the one benchmark the controller knows how to steer.</summary>
    public const string SimpleChapterId = "simple";

    /// <summary>The long lab the simple benchmark walks up.</summary>
    public const string SimpleStage = "lab-tutorial2";

    /// <summary>One enemy-free stage, the long lab, as a development chapter "simple".</summary>
    public static ChapterConfig Simple()
    {
        var chapter = StageTestBase.BaseConfig();
        chapter.AddSingleStageBlock(SimpleStage);
        chapter.ChapterId = SimpleChapterId;
        chapter.IsDevCombat = true;
        return chapter;
    }
}
