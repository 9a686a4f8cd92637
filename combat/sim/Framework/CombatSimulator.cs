using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Combat;

/// <summary>What stopped a fixed step: the module that threw and the exception.</summary>
public sealed record CombatStepFault(string Module, Exception Exception);

/// <summary>
/// The modules of the simulation, stepped in execution order. Modules are the public fields below,
/// in declaration order; a stable sort by <see cref="CombatSimModule.ExecutionOrder"/> gives the step order.
/// </summary>
public class CombatSimulator
{
    public MissionSimulator Mission = new();
    public RewardSimulator Reward = new();
    public GoreSimulator Gore = new();
    public CombatRNG RNG = new();
    public PlayerSimulator Player = new();
    public StageSimulator Stage = new();
    public VisualSimulator Visual = new();
    public NavSimulator Nav = new();
    public EnemySimulator Enemy = new();
    public AreaEffectsSimulator AreaEffect = new();
    public ProjectileSimulator Projectile = new();
    public TrailSimulator Trails = new();
    public AudioSimulator Audio = new();
    public PetSimulator Pets = new();

    private readonly List<CombatSimModule> modules = new();
    private readonly HashSet<string> loggedFaultSites = new();
    private CombatContext? context;

    /// <summary>The modules in step order; empty until the context has been set.</summary>
    public IReadOnlyList<CombatSimModule> Modules => modules;

    /// <summary>The fault of the last <see cref="Timestep"/>, or null when it completed.</summary>
    public CombatStepFault? LastFault { get; private set; }

    public void SetContext(CombatContext newContext)
    {
        context = newContext;
        InitModules();
    }

    private void InitModules()
    {
        modules.Clear();
        foreach (var field in FieldWalk.PublicInstanceFields(GetType(), typeof(object)))
        {
            if (field.GetValue(this) is CombatSimModule module)
            {
                module.SetContext(context!);
                modules.Add(module);
            }
        }
        // List.Sort is not stable: order by execution order, then by field position
        var indexed = modules.Select((m, i) => (m, i)).ToList();
        indexed.Sort((a, b) =>
        {
            int c = a.m.ExecutionOrder() - b.m.ExecutionOrder();
            return c != 0 ? c : a.i - b.i;
        });
        modules.Clear();
        modules.AddRange(indexed.Select(x => x.m));
    }

    /// <summary>
    /// One fixed step of <paramref name="delta"/> seconds. Returns false when a module threw: the
    /// modules after it were not stepped and the clock did not advance; <see cref="LastFault"/> tells
    /// which module failed, and the failure is logged once per module and throw site.
    /// </summary>
    public bool Timestep(float delta)
    {
        var time = context!.Data.Time;
        time.DeltaTime = delta;
        for (int i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            try
            {
                module.Step();
            }
            catch (Exception ex)
            {
                LastFault = new CombatStepFault(module.GetType().Name, ex);
                LogFaultOnce(LastFault);
                return false;
            }
        }
        time.SimTime += delta;
        time.NumTimesteps += 1;
        LastFault = null;
        return true;
    }

    public void OnEnterState(CDMissionStateID state)
    {
        context!.Data.Mission.State = state;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnEnterState(state);
    }

    public void OnLeaveState(CDMissionStateID state)
    {
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnLeaveState(state);
    }

    public void OnReset()
    {
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnReset();
    }

    private void LogFaultOnce(CombatStepFault fault)
    {
        var ex = fault.Exception;
        string site = fault.Module + "|" + ex.GetType().FullName + "|" + (ex.TargetSite?.DeclaringType?.FullName ?? "") + "." + (ex.TargetSite?.Name ?? "");
        if (!loggedFaultSites.Add(site))
            return;
        QMLog.E("Combat module " + fault.Module + " failed in its step: " + ex);
    }
}
