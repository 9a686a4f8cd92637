using System.Numerics;
using QM.Combat;
using QM.Combat.Native.Nav;
using QM.Data.Config;
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh.Tests.Support;

/// <summary>
/// A headless combat without its mission: the combat controller holds the context but does not step
/// it; a small stepper runs the simulation each fixed step instead. The soldier, the enemy, shot,
/// effects and audio controllers are real; walls and dummy enemies are placed by the test on an open
/// 12 × 20 floor. One fixed step of 0.02 s per frame.
/// </summary>
public sealed class SoldierRig : IDisposable
{
    public const float Dt = 0.02f;

    public SoldierRig(Action<CombatState>? configure = null, uint seed = 7)
    {
        // a combat played before (pause holders, dialogs, preferences) must not reach this one
        CombatWorld.ResetStatics();
        Host = new HeadlessHost(null, 540, 960);
        CombatContent.Register(Host.Engine.Assets);
        SharedSounds.Register(Host.Engine.Assets);
        EnemyTemplates.Register(Host.Engine.Assets);
        BundleProvider.LoadBundlesDirect();

        var root = new SceneObject(Host.Engine, "Combat");
        Controller = root.AddComponent<CombatController>();
        Controller.Enabled = false;
        var live = new SceneObject(Host.Engine, "Live", root.Transform);
        T Sub<T>(string name) where T : BaseController, new()
        {
            var c = new SceneObject(Host.Engine, name, root.Transform).AddComponent<T>();
            c.controller = Controller;
            return c;
        }
        Player = Sub<PlayerController>("Player controller");
        Player.playerRoot = live.Transform;
        Enemies = Sub<EnemyController>("Enemy controller");
        Enemies.enemyParent = live.Transform;
        Enemies.blockLayerMask = 1 << CombatLayers.ProjectileBlockers;
        Projectiles = Sub<ProjectileController>("Projectile controller");
        Effects = Sub<EffectsController>("Effects controller");
        Audio = Sub<CombatAudioController>("Audio controller");
        Controller.playerController = Player;
        Controller.enemyController = Enemies;
        Controller.projectileController = Projectiles;
        Controller.effectsController = Effects;
        Controller.audioController = Audio;

        var state = NewState(seed);
        configure?.Invoke(state);
        Context.Delegate = Controller;
        Context.SetState(state);
        Context.Data.Stage.StageData = new CDStageData
        {
            Navmesh = NavMeshBuilder.Grid(12, 20, 1f, new Vec2(-6f, -10f), (_, _) => true),
            PlayerFirstSpawn = new CDVec2 { X = 0f, Y = 0f },
            PlayerSpawn = new CDVec2 { X = 0f, Y = 0f },
        };
        Context.Simulator.OnEnterState(CDMissionStateID.InitStage);
        Context.Simulator.OnLeaveState(CDMissionStateID.InitStage);
        Context.Simulator.OnEnterState(CDMissionStateID.MainCombat);
        Context.Views.Player.Refresh();
        Controller.Random.Seed(seed, 0);

        new SceneObject(Host.Engine, "Stepper").AddComponent<SimulationStepper>().Context = Context;
        Projectiles.LoadStage();
        Effects.LoadStage();
        Player.LoadStage();
        Step();
    }

    public HeadlessHost Host { get; }
    public CombatController Controller { get; }
    public CombatContext Context => Controller.Context;
    public PlayerController Player { get; }
    public PlayerInstance Soldier => Player.playerInstance!;
    public CombatWeapon Weapon => Soldier.weapon!;
    public EnemyController Enemies { get; }
    public ProjectileController Projectiles { get; }
    public EffectsController Effects { get; }
    public CombatAudioController Audio { get; }
    public PlayerState Record => Context.State.Player;

    /// <summary>Frames of one fixed step each.</summary>
    public void Step(int steps = 1) => Host.Step(steps, Dt);

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A soldier with 600 points, a 5-round gun firing every 0.2 s, no reductions or boosters.</summary>
    public static CombatState NewState(uint seed)
    {
        var state = new CombatState();
        ObjectNormalizer.EnsureNoNullPointers(state);
        state.Config.Seed = seed;
        state.Config.ChapterConfig.AddSingleCombatStageBlock("rig", new SpawnConfig());
        var stats = state.Config.BaseStats;
        stats.Health = 600;
        stats.MoveSpeedMod = 1f;
        stats.HealEffectMod = 1f;
        stats.CritChance = 0f;
        stats.CritMultiplier = 2f;
        var weapon = state.Config.Weapon;
        weapon.ClipSize = 5;
        weapon.BurstsPerShot = 1;
        weapon.FiringInterval = 0.2f;
        weapon.ReloadTime = 1f;
        weapon.Spread = 0f;
        weapon.AssetKey = WeaponModelsKey;
        weapon.DamageStats = new CDDamageStats { Base = 100 };
        return state;
    }

    public const string WeaponModelsKey = "pbrmodel/akmpw";

    /// <summary>A dummy enemy of the given health standing at (x, z), with its actor in place.</summary>
    public EnemyInstance AddEnemy(float x, float z, uint health = 1000, bool finishable = false)
    {
        var stats = EnemyBaseStats.StatsForDescriptor(new EnemyDescriptor { Type = EnemyType.Zombie, Variant = EnemyVariant.Common })!.Clone();
        stats.Health.MaxHealth = health;
        stats.Health.BaseHealth = health;
        stats.Visuals.Asset = EnemyTemplates.DummyZombie;
        var handle = Enemies.SpawnEnemyAtPosition(stats, new Vector3(x, 0f, z), finishable);
        var actor = Enemies.GetEnemyFromHandle(handle);
        if (actor == null)
        {
            Host.Step(1, 0);
            actor = Enemies.GetEnemyFromHandle(handle)!;
        }
        actor.ApplyPose();
        return actor;
    }

    /// <summary>An enemy of the given stats at (x, z), with its actor in place.</summary>
    public BaseAI AddEnemy(EnemyStats stats, float x, float z, bool finishable = false)
    {
        var handle = Enemies.SpawnEnemyAtPosition(stats, new Vector3(x, 0f, z), finishable);
        var actor = Enemies.GetEnemyFromHandle(handle);
        if (actor == null)
        {
            Host.Step(1, 0);
            actor = Enemies.GetEnemyFromHandle(handle)!;
        }
        actor.ApplyPose();
        return (BaseAI)actor;
    }

    /// <summary>Adds the navigation and alert controllers, which enemies that move, summon or warn need.</summary>
    public void AddNavAndAlerts()
    {
        var root = Controller.SceneObject.Transform;
        Nav = new SceneObject(Host.Engine, "Nav controller", root).AddComponent<NavController>(c => c.controller = Controller);
        Alerts = new SceneObject(Host.Engine, "Alert controller", root).AddComponent<CombatAlertController>(c => c.controller = Controller);
        Controller.navController = Nav;
        Controller.alertController = Alerts;
    }

    public NavController? Nav { get; private set; }

    public CombatAlertController? Alerts { get; private set; }

    public static CDEnemy RecordOf(EnemyInstance enemy) => enemy.NativeData!;

    /// <summary>A wall block on the blockers' layer, centred at (x, z).</summary>
    public BoxCollider AddWall(float x, float z, float sizeX, float sizeZ)
    {
        var so = new SceneObject(Host.Engine, "Wall") { Layer = CombatLayers.ProjectileBlockers };
        so.Transform.Position = new Vector3(x, 1.5f, z);
        return so.AddComponent<BoxCollider>(b => b.Size = new Vector3(sizeX, 3f, sizeZ));
    }

    public void Dispose() => CombatWorld.ResetStatics();

    sealed class SimulationStepper : Component
    {
        public CombatContext? Context;

        protected override void OnFixedStep() => Context?.Simulator.Timestep(Time.FixedDeltaTime);
    }
}
