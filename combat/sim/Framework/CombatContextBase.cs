using QM.Data.Combat;
using QM.Data.CombatData;

namespace QM.Combat;

/// <summary>
/// Base of every module, trait and view: a link to the owning context with shortcuts that read
/// through it on every use, so that a <see cref="CombatContext.Reset"/> is seen at once.
/// </summary>
public class CombatContextBase
{
    public CombatContext Context = null!;

    public CDRoot Data => Context.Data;

    public CombatState State => Context.State;

    public CombatConfig Config => State.Config;

    public CDTime Time => Data.Time;

    public int CurrentStageIndex => State.Chapter.Stage;

    public CombatViews Views => Context.Views;

    public CombatSimulator Sim => Context.Simulator;

    public CombatRNG RNG => Context.Simulator.RNG;

    public virtual void SetContext(CombatContext context)
    {
        Context = context;
    }

    /// <summary>
    /// Brings a pool list to exactly <paramref name="count"/> elements: appends new elements or removes
    /// the last ones. Elements that stay are not touched.
    /// </summary>
    public static void InitializeArray<T>(IList<T> list, int count) where T : new()
    {
        if (count < 0)
            count = 0;
        if (list.Count == count)
            return;
        while (list.Count < count)
            list.Add(new T());
        while (list.Count > count)
            list.RemoveAt(list.Count - 1);
    }
}
