using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>
/// One module of the simulation. Modules are the public fields of <see cref="CombatSimulator"/>;
/// a module's traits are its own public fields of a <see cref="CombatTrait"/> type, in declaration order.
/// </summary>
public class CombatSimModule : CombatContextBase
{
    public readonly List<CombatTrait> traits = new();

    public override void SetContext(CombatContext context)
    {
        base.SetContext(context);
        traits.Clear();
        foreach (var field in FieldWalk.PublicInstanceFields(GetType(), typeof(CombatSimModule)))
        {
            if (field.GetValue(this) is CombatTrait trait)
            {
                trait.SetContext(context);
                traits.Add(trait);
            }
        }
    }

    public virtual void OnEnterState(CDMissionStateID state)
    {
    }

    /// <summary>
    /// The states on whose entry every per-stage pool (projectiles, effects, drops) is emptied, so
    /// nothing of one stage survives into the next. The enemy list is the exception: it is emptied on
    /// leaving the unload state, after the client's own unload has read it.
    /// </summary>
    public static bool ClearsStagePools(CDMissionStateID state) =>
        state == CDMissionStateID.LoadStage || state == CDMissionStateID.UnloadStage;

    public virtual void OnLeaveState(CDMissionStateID state)
    {
    }

    public virtual int ExecutionOrder() => 0;

    public virtual void OnReset()
    {
        for (int i = 0; i < traits.Count; i++)
            traits[i].OnReset();
    }

    public virtual void Step()
    {
        for (int i = 0; i < traits.Count; i++)
            traits[i].Step();
    }
}
