using QM.Server.Content.Schema;

namespace QM.Server.Content;

public sealed partial class ServerContent
{
    /// <summary>The welcome mail and how long mail is kept.</summary>
    public MailConfig Mail { get; private set; } = new();

    /// <summary>The patrol's rates and times.</summary>
    public PatrolConfig Patrol { get; private set; } = new();

    /// <summary>The objectives and milestones of every day.</summary>
    public ObjectivesConfig Objectives { get; private set; } = new();

    /// <summary>The battle pass seasons and their ladder.</summary>
    public BattlePassConfig BattlePass { get; private set; } = new();

    partial void InitFeatures(ContentFiles files)
    {
        // Load refuses content with problems, so every file is here once this runs.
        Mail = files.Mail!;
        Patrol = files.Patrol!;
        Objectives = files.Objectives!;
        BattlePass = files.BattlePass!;
    }
}
