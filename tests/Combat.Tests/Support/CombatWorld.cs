using System.Security.Cryptography;
using Google.Protobuf;
using QM.Data.Combat;
using QM.Data.Config;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh.Tests.Support;

/// <summary>
/// A headless engine with the combat's templates registered, a private data folder and every static
/// registry reset; disposing it resets them again and removes the folder.
/// </summary>
public sealed class CombatWorld : IDisposable
{
    public CombatWorld(int width = 540, int height = 960)
    {
        ResetStatics();
        DataDir = Directory.CreateTempSubdirectory("qm-combat-").FullName;
        Host = new HeadlessHost(DataDir, width, height);
        EngineStartup.Run();
        QMLog.AddSink(Log);
        // the engine console's lines count too
        EngineConsole.Writer = (level, text) => Log.LogMessage(new LogEntry(level == ConsoleLevel.Error ? QM.Data.Protocol.DebugLogLevel.Error : QM.Data.Protocol.DebugLogLevel.Info, text));
        CombatScene.Register(Host.Engine);
        SharedSounds.Register(Host.Engine.Assets);
        AssetController.Require!.GetType();
        Assert.True(Host.StepUntil(() => AssetController.IsReady, 10));
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public LogLines Log { get; } = new();
    public Engine Engine => Host.Engine;

    public CombatController? Combat => Engine.FindObjectOfType<CombatController>();

    /// <summary>Hands the record to the lifecycle and opens the combat scene.</summary>
    public CombatController Start(CombatState state, bool autopilot = true)
    {
        var lifecycle = CombatLifecycle.Require!;
        lifecycle.SetCombatState(state);
        Engine.Scenes.Load(CombatScene.Name, SceneLoadMode.Additive);
        Assert.True(Host.StepUntil(() => Combat?.sm != null, 10));
        var combat = Combat!;
        if (autopilot)
            combat.SceneObject.AddComponent<CombatAutopilot>(a => a.combat = combat);
        return combat;
    }

    /// <summary>A development record of the chapter with the built-in kit.</summary>
    public static CombatState DevRecord(ChapterConfig chapter, uint seed = 7)
    {
        var state = CombatLifecycle.InitDefaultCombatState();
        chapter.IsDevCombat = true;
        state.Config.ChapterConfig = chapter;
        state.Config.CampaignId = "dev";
        state.Config.Seed = seed;
        DevKit.Apply(state, DevKit.Default(), 400);
        return state;
    }

    public bool RunToEnd(int maxFrames = 60 * 90) =>
        Host.StepUntil(() => Combat is { } c && c.IsFinished, maxFrames);

    public static string Hash(IMessage message) =>
        Convert.ToHexString(SHA256.HashData(message.ToByteArray()), 0, 8);

    /// <summary>The same clean slate the combat driver starts each of its combats from.</summary>
    public static void ResetStatics() => QM.Bench.CombatDriver.ClientCombat.ResetStatics();

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
