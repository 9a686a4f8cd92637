/*
 * Sets up the stage tests' fixture: a headless engine, a disabled combat controller with a
 * hand-made state, and a stage parsed from a small text grid and built for real. The constructor
 * fills the state before it builds the stage, then stores the stage's data in the context and
 * connects the root to the controller. After that, tests change the context and call Step to let
 * the stage's parts react.
 */
using QM.Combat;
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Platform;
using QM.Rules;
using QM.Runtime;

namespace Quillmarsh.Tests.Stage;

/// <summary>
/// A built stage over a combat controller that is never stepped: the test sets the record (stage
/// index, mission state, picked crates) and steps frames to see what the stage shows.
/// </summary>
public sealed class StageLooksRig : IDisposable
{
    public const string Stage = """
        grid:
        ###D###
        #.....#
        #.c.P.#
        #..F..#
        #######
        """;

    public StageLooksRig(int stages = 3, int boss = -1, string stage = Stage, bool withCrate = true)
    {
        ProcessState.Reset();
        Host = new HeadlessHost(null, 540, 960);
        Controller = new SceneObject(Host.Engine, "Combat").AddComponent<CombatController>();
        Controller.Enabled = false;

        var state = new CombatState();
        ObjectNormalizer.EnsureNoNullPointers(state);
        // Stage i is the boss stage when i equals boss, so the default of -1 marks none.
        for (int i = 0; i < stages; i++)
            state.Config.ChapterConfig.AddSingleCombatStageBlock("stage" + i, new SpawnConfig()).IsBossStage = i == boss;
        Context.Delegate = Controller;
        Context.SetState(state);

        var file = StageFile.Parse("looks", withCrate ? stage : stage.Replace('c', '.'));
        // Without the 'c' in the grid there is no crate to index, so the boosters are set only
        // with one; Crate likewise needs a rig built with a crate.
        if (withCrate)
            file.Crates[0].ExplicitBoosters.AddRange(new[] { Booster.Heal, Booster.Shield, Booster.MaxHealth });
        Root = StageBuilder.Build(file, null);
        Context.Data.Stage.StageData = StageToNative.Initialize(Root);
        Root.SetCombatController(Controller);
    }

    public HeadlessHost Host { get; }
    public CombatController Controller { get; }
    public StageRoot Root { get; }
    public CombatContext Context => Controller.Context;
    public StageExitDoor Door => Root.ExitDoor!;
    public StageBoosterCrate Crate => Root.BoosterCrates[0];

    public int StageIndex
    {
        get => Context.State.Chapter.Stage;
        set => Context.State.Chapter.Stage = value;
    }

    public void Step(int frames = 1) => Host.Step(frames, 0.02f);

    public void Dispose() => ProcessState.Reset();
}
