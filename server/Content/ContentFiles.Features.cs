/*
 * Reads four feature files into nullable properties; a file that is missing or does not parse
 * leaves its property null and adds a problem, without stopping the others.
 */
using QM.Server.Content.Schema;

namespace QM.Server.Content;

internal sealed partial class ContentFiles
{
    public MailConfig? Mail { get; set; }
    public PatrolConfig? Patrol { get; set; }
    public ObjectivesConfig? Objectives { get; set; }
    public BattlePassConfig? BattlePass { get; set; }
}

internal static partial class ContentReader
{
    public const string MailFile = "mail.json";
    public const string PatrolFile = "patrol.json";
    public const string ObjectivesFile = "objectives.json";
    public const string BattlePassFile = "battlepass.json";

    static partial void ReadFeatures(string directory, ContentFiles files, List<string> problems)
    {
        // Read gets here only once the core files have parsed, so a failure now still returns
        // files, with problems beside them.
        files.Mail = ReadJson<MailConfig>(directory, MailFile, problems);
        files.Patrol = ReadJson<PatrolConfig>(directory, PatrolFile, problems);
        files.Objectives = ReadJson<ObjectivesConfig>(directory, ObjectivesFile, problems);
        files.BattlePass = ReadJson<BattlePassConfig>(directory, BattlePassFile, problems);
    }
}
