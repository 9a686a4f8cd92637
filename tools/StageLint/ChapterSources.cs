using System.Text.Json;
using QM.Data.Config;

namespace QM.Tools.StageLint;

/// <summary>Where chapters name stages: the server's content files and the chapters built in code.</summary>
public static class ChapterSources
{
    /// <summary>
    /// Every stage a content file names: each object with a "stageName", in file order. A stage is a
    /// chapter's first when it is the first entry of a "stageConfig" list or a rift's "entrance".
    /// </summary>
    public static List<ChapterStage> FromJson(string file, string text)
    {
        var found = new List<(string Name, int Enemies, bool First)>();
        using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
            Walk(doc.RootElement, false, found);

        // the document keeps no lines: the n-th "stageName" of the text is the n-th stage found
        var stages = new List<ChapterStage>();
        int from = 0;
        foreach (var (name, enemies, first) in found)
        {
            int at = text.IndexOf("\"stageName\"", from, StringComparison.Ordinal);
            int line = at < 0 ? 1 : LineAt(text, at);
            if (at >= 0)
                from = at + 1;
            stages.Add(new ChapterStage(name, enemies, file, line, first));
        }
        return stages;
    }

    static void Walk(JsonElement e, bool first, List<(string, int, bool)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("stageName", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    int enemies = 0;
                    if (e.TryGetProperty("spawnConfig", out var spawn) && spawn.ValueKind == JsonValueKind.Object
                        && spawn.TryGetProperty("enemyDescriptors", out var list) && list.ValueKind == JsonValueKind.Array)
                        enemies = list.GetArrayLength();
                    found.Add((name.GetString() ?? "", enemies, first));
                }
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "stageConfig" && p.Value.ValueKind == JsonValueKind.Array)
                    {
                        int i = 0;
                        foreach (var item in p.Value.EnumerateArray())
                            Walk(item, i++ == 0, found);
                    }
                    else
                    {
                        Walk(p.Value, p.Name == "entrance", found);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    Walk(item, false, found);
                break;
        }
    }

    /// <summary>
    /// The stages of a chapter built in code. Each is placed at the line of the source file where
    /// its name is written (searched in order, from the top again for a name written once and used
    /// twice); line 1 when the source is not found.
    /// </summary>
    public static List<ChapterStage> FromCode(ChapterConfig chapter, string file, string? sourceText)
    {
        var stages = new List<ChapterStage>();
        int from = 0;
        for (int i = 0; i < chapter.StageConfig.Count; i++)
        {
            var stage = chapter.StageConfig[i];
            int line = 1;
            if (sourceText != null)
            {
                string quoted = "\"" + stage.StageName + "\"";
                int at = sourceText.IndexOf(quoted, from, StringComparison.Ordinal);
                if (at < 0)
                    at = sourceText.IndexOf(quoted, StringComparison.Ordinal);
                else
                    from = at + 1;
                if (at >= 0)
                    line = LineAt(sourceText, at);
            }
            stages.Add(new ChapterStage(stage.StageName, stage.SpawnConfig?.EnemyDescriptors.Count ?? 0, file, line, i == 0));
        }
        return stages;
    }

    static int LineAt(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
        {
            if (text[i] == '\n')
                line++;
        }
        return line;
    }
}
