/*
 * Checks that damaged server content is reported under the right file and refused on load. The
 * constructor gives the test a private copy of the shipped files, Break rewrites or deletes one of
 * them, and ServerContent.Check or Load then reads the copy. Dispose removes it again. The case
 * tables in this partial class share the Breakage record and the Break, Replace and EditJson
 * helpers, which must run before the check.
 */
using Google.Protobuf;
using QM.Data.Config;
using QM.Data.Protocol;
using QM.Server.Content;
using QM.Server.Content.Schema;

namespace QM.Server.Tests.Content;

/// <summary>
/// Each case copies the shipped content into a temporary directory, breaks one thing and expects
/// the check to name the file and the problem.
/// </summary>
public sealed partial class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each theory row, so the GUID keeps cases from seeing one
    /// another's damage, also when test classes run in parallel.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "qm-content-" + Guid.NewGuid().ToString("N"));

    public BrokenContentTests()
    {
        Directory.CreateDirectory(directory);
        // Only top-level files are copied; subdirectories are not walked.
        foreach (var file in Directory.GetFiles(ServerContent.DefaultDirectory))
        {
            File.Copy(file, Path.Combine(directory, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// The copied files are still inside, so the delete has to be recursive. xUnit calls this after
    /// a failed test too.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>A way to break the content: the file it touches, what to do to it, and a telling part of the report.</summary>
    private sealed record Breakage(string File, Func<string, string> Edit, string Expected);

    /// <summary>
    /// Replace cases match the shipped text down to its spacing, while EditJson cases depend only
    /// on structure and indexes. RemoveAt(7) drops the boss because the first chapter has 8 stages,
    /// leaving an ordinary stage at the end. The oversized case adds 700 notifications of 100
    /// characters, some 70,000 characters of text alone. The stage listed twice relies on
    /// stages.txt ending in a newline, or the added name would join the last line.
    /// </summary>
    private static readonly Dictionary<string, Breakage> Cases = new()
    {
        ["unknown field"] = new("config.json", t => Replace(t, "\"minFeatureLevel\": 102", "\"minFeatureLevel\": 102, \"minFeatureLvl\": 1"), "does not parse"),
        ["truncated json"] = new("chapters.json", t => t[..(t.Length / 2)], "not valid JSON"),
        ["missing file"] = new("start_state.json", _ => "<delete>", "missing"),
        ["unlisted stage"] = new("chapters.json", t => Replace(t, "lab-cove-02", "lab-cove-03"), "not listed in stages.txt"),
        ["unlisted tutorial stage"] = new("tutorial.json", t => Replace(t, "tutorialboss-14", "tutorialboss-15"), "not listed in stages.txt"),
        ["stage listed twice"] = new("stages.txt", t => t + "lab-cove-02\n", "listed twice"),
        ["unknown chapter in campaign"] = new("config.json", t => Replace(t, "[\"lab\", \"bunker\", \"vault\"]", "[\"lab\", \"bunker\", \"vault\", \"attic\"]"), "\"attic\""),
        ["chapter of no campaign"] = new("chapters.json", t => Replace(t, "\"chapterId\": \"vault\"", "\"chapterId\": \"cellar\""), "\"cellar\": no campaign lists it"),
        ["stage count"] = new("config.json", t => Replace(t, "\"stages\": 8", "\"stages\": 9"), "counts 9 stages"),
        ["no boss last"] = new("chapters.json", t => EditJson<ChapterCatalog>(t, c => c.Chapters[0].StageConfig.RemoveAt(7)), "last stage must be a boss"),
        ["dev chapter"] = new("chapters.json", t => EditJson<ChapterCatalog>(t, c => c.Chapters[1].IsDevCombat = true), "is_dev_combat"),
        ["frozen enemies"] = new("chapters.json", t => EditJson<ChapterCatalog>(t, c => c.Chapters[2].StageConfig[3].EnemyMovementSpeedMultiplier = 0), "enemy_movement_speed_multiplier"),
        ["negative price"] = new("config.json", t => Replace(t, "{\"type\": \"STONKTYPE_GOLD\", \"amount\": 40}", "{\"type\": \"STONKTYPE_GOLD\", \"amount\": -40}"), "gold_to_money_1"),
        ["unknown stonk type"] = new("config.json", t => Replace(t, "\"STONKTYPE_CREDITS\", \"amount\": 1200", "99, \"amount\": 1200"), "unknown stonk type 99"),
        ["free item"] = new("config.json", t => EditJson<Config>(t, c => c.ShopConfig.Items["daily1"].Price = new()), "would be free"),
        ["unknown ad placement"] = new("config.json", t => Replace(t, "\"ad\": {\"adPlacementId\": \"ShopBoxStd\"}", "\"ad\": {\"adPlacementId\": \"NoSuchAd\"}"), "unknown placement \"NoSuchAd\""),
        ["shared ad unit"] = new("config.json", t => Replace(t, "\"local-daily\"", "\"local-box\""), "ad unit \"local-box\""),
        ["notification too late"] = new("config.json", t => Replace(t, "\"delay\": 2073600", "\"delay\": 2592000"), "delay 2592000"),
        ["tutorial variant"] = new("config.json", t => Replace(t, "\"tutorialConfig\": {\"tutorialVariant\": 14}", "\"tutorialConfig\": {\"tutorialVariant\": 13}"), "differs"),
        ["oversized config"] = new("config.json", t => EditJson<Config>(t, c => c.Notifications.LocalNotifications.Add(
            Enumerable.Range(0, 700).Select(i => new LocalNotification { Delay = 60, NotificationId = $"n{i}", Title = "T", Text = new string('x', 100) }))), "bytes on the wire"),
        ["weapon not owned"] = new("start_state.json", t => Replace(t, "\"equipmentSlots\": {\"1\": \"1\"}", "\"equipmentSlots\": {\"1\": \"7\"}"), "does not own"),
        ["part of state missing"] = new("start_state.json", t => Replace(t, "\"inbox\": {},", ""), "missing: inbox"),
        ["negative gold"] = new("start_state.json", t => Replace(t, "\"gold\": \"200\"", "\"gold\": \"-5\""), "negative"),
        ["tutorial chapter id"] = new("tutorial.json", t => EditJson<CombatTutorialConfig>(t, c => c.ChapterConfig.ChapterId = "intro"), "chapter_id must be \"tutorial\""),
    };

    /// <summary>
    /// Rows carry just the name, a plain string the test runner can show and serialize; the
    /// delegates stay in the table.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BrokenContentIsReportedUnderItsFile(string name)
    {
        var breakage = Cases[name];
        Break(breakage);

        var problems = ServerContent.Check(directory);

        // The colon after the file name ties the problem to that file, so a message from another
        // file that merely mentions it does not count.
        Assert.Contains(problems, p => p.StartsWith(breakage.File + ":", StringComparison.Ordinal) && p.Contains(breakage.Expected, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadRefusesBrokenContentNamingTheFile()
    {
        // Reuses a table case, so renaming that key breaks this test as well.
        Break(Cases["unlisted stage"]);

        var e = Assert.Throws<ContentException>(() => ServerContent.Load(directory));

        Assert.StartsWith("chapters.json:", e.Message, StringComparison.Ordinal);
        // Load must carry the same problems in the same order as Check, since sequence equality
        // compares position by position.
        Assert.Equal(ServerContent.Check(directory), e.Problems);
    }

    [Fact]
    public void MissingDirectoryIsOneProblem()
    {
        // The parent directory exists and only the child does not, so the problem comes from the
        // directory itself. One entry is expected in place of one per absent file.
        var problems = ServerContent.Check(Path.Combine(directory, "nowhere"));

        Assert.Single(problems);
        Assert.Throws<ContentException>(() => ServerContent.Load(Path.Combine(directory, "nowhere")));
    }

    /// <summary>
    /// Must run before Check or Load. The file is read first even when it is to be deleted, so a
    /// case can only name a file that ships.
    /// </summary>
    private void Break(Breakage breakage)
    {
        var path = Path.Combine(directory, breakage.File);
        var edited = breakage.Edit(File.ReadAllText(path));
        // An edit returning exactly this marker removes the file; any other result, an empty
        // string included, is written back as its new content.
        if (edited == "<delete>")
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, edited);
        }
    }

    /// <summary>Replaces text that must be there, so a case never silently stops breaking anything.</summary>
    private static string Replace(string text, string old, string replacement)
    {
        Assert.Contains(old, text, StringComparison.Ordinal);
        return text.Replace(old, replacement, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses the text into its protobuf message, lets the edit change it and formats it again. The
    /// default parser rejects unknown fields, so a wrong message type for a file tends to fail here
    /// and not in the check. Faults JSON cannot express through the message, such as a misspelled
    /// field, need Replace instead.
    /// </summary>
    private static string EditJson<T>(string text, Action<T> edit)
        where T : IMessage<T>, new()
    {
        var message = JsonParser.Default.Parse<T>(text);
        edit(message);
        // The default formatter leaves out fields without presence that hold their default value,
        // so a number set to 0 may reach the checker as an absent field.
        return JsonFormatter.Default.Format(message);
    }
}
