using QM.Combat;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Runtime;

namespace QM.Sim.Tests.Nav;

/// <summary>A combat context over a normalised session with one stage of the given mesh.</summary>
internal sealed class SimFixture
{
    public readonly CombatContext Context = new();

    static SimFixture()
    {
        // the diagnostics settings load on first use; load them once before tests run side by side
        QM.Runtime.Native.Diagnostics.Get();
    }

    public SimFixture(CDNavMesh? mesh = null, float healthMultiplier = 1f)
    {
        var state = new CombatState();
        ObjectNormalizer.EnsureNoNullPointers(state);
        state.Config.ChapterConfig.StageConfig.Add(new StageConfig { HealthMultiplier = healthMultiplier });
        Context.SetState(state);
        if (mesh != null)
            SetMesh(mesh);
    }

    public CombatSimulator Sim => Context.Simulator;

    public CDRoot Data => Context.Data;

    public void SetMesh(CDNavMesh mesh)
    {
        Data.Stage.StageData = new CDStageData { Navmesh = mesh };
        Sim.Nav.OnEnterState(CDMissionStateID.InitStage);
    }

    public void PlacePlayer(Vec2 position, Vec2 facing)
    {
        Data.Player.Local.Pose.Position.Set(position);
        Data.Player.Local.Pose.Direction.Set(facing);
    }

    /// <summary>One fixed step of the whole simulator; a module failure fails the test.</summary>
    public void Step(float dt)
    {
        Assert.True(Sim.Timestep(dt), Sim.LastFault?.ToString());
    }
}
