using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.Intrinsics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The engine-side actor of one enemy: reads and writes its simulation record through its handle,
/// carries the enemy's traits, shows the simulated pose and drives the looks (team colour, death,
/// dissolve, finisher pulse, level of detail, stun stars).
/// </summary>
public class EnemyInstance : Component, IHealthbarDataSource, ITakeDamageSource
{
    public static readonly Color FinisherOrange = QMColor.Color24FromHex(0xFF8400);

    public EnemyStats? Stats;
    public bool shouldDisintegrate;
    public Animator? anim;
    public CombatController? controller;
    public EnemyHandle handle;
    public bool shouldBeDeleted;
    public float disintegrateProgress;
    public float disintegrateDelay;
    public float disintegrationDuration = 2f;
    public Vector3? moveDirection;
    public SceneObject? healthbar;
    public int blockLayerMask;
    public readonly TraitList traits = new();
    public DashTrait? dashTrait;
    public ChargeTrait? chargeTrait;
    public MeleeDamageTrait? meleeDamageTrait;
    public EnemyAttackTrait? enemyAttackTrait;
    public HenchmenTrait? henchmenTrait;
    public EnemyFinisherTrait? enemyFinisherTrait;
    public TeleportTrait? teleportTrait;
    public StrideTrait? strideTrait;

    /// <summary>The collider that the player's shots hit (set on the template).</summary>
    public Collider? damageCollider;

    /// <summary>Where death rewards drop; the actor itself when unset.</summary>
    public Transform? rewardSource;

    /// <summary>Renderers whose materials take the enemy's shader values.</summary>
    public readonly List<MeshRenderer> MeshRenderers = new();

    /// <summary>The model's transform.</summary>
    public Transform? visualRoot;

    /// <summary>What lies on the ground under the enemy (shadow, floor glow): scaled with it, never lifted.</summary>
    public Transform? groundRoot;

    public float walkCycleDistance = 1f;
    public SwingTrail[] attackTrails = Array.Empty<SwingTrail>();
    public Material? laserSightMaterial;
    public SceneObject? lowLOD;
    public SceneObject? highLOD;
    public SceneObject? stunIndicator;

    /// <summary>The seven shader values, shared by all of the actor's renderers.</summary>
    public readonly MaterialPropertyBlock shaderValues = new();

    public virtual uint MaxHealth() => NativeData?.Health?.Max ?? 0;

    public virtual uint CurrentHealth() => NativeData?.Health?.Current ?? 0;

    public virtual uint BaseHealth()
    {
        var enemies = controller?.enemyController;
        if (Stats == null || enemies == null)
            return 0;
        // The definition's health times the running stage's factor. A combat record's chapter and
        // the definitions are fixed before it is played, so the figure moves only when the record
        // is replaced (a reset), the chapter goes on to another stage, or the actor gets other
        // stats (initialised again from the pool, or assigned): those are the cache's key.
        var record = enemies.Context?.State;
        int stage = record?.Chapter.Stage ?? -1;
        if (!ReferenceEquals(Stats, baseHealthStats) || !ReferenceEquals(enemies, baseHealthEnemies)
            || !ReferenceEquals(record, baseHealthRecord) || stage != baseHealthStage)
        {
            baseHealth = enemies.ComputeStageHealthFactors(Stats.Health.BaseHealth);
            baseHealthStats = Stats;
            baseHealthEnemies = enemies;
            baseHealthRecord = record;
            baseHealthStage = stage;
        }
        return baseHealth;
    }

    uint baseHealth;
    EnemyStats? baseHealthStats;
    EnemyController? baseHealthEnemies;
    QM.Data.Combat.CombatState? baseHealthRecord;
    int baseHealthStage;

    public virtual uint Shield() => 0;

    public virtual CDHealthStats? HealthStats() => NativeData?.HealthStats;

    /// <summary>The bar's numbers with the simulation record found once; a subclass that overrides one of the health getters must override this too.</summary>
    public virtual HealthReading ReadHealth()
    {
        var health = NativeData?.Health;
        return new HealthReading(Shield(), health?.Current ?? 0, health?.Max ?? 0, BaseHealth());
    }

    public bool OutOfHealth => (NativeData?.Health?.Current ?? 0) == 0;

    /// <summary>The simulation record, or none outside a combat.</summary>
    public CDEnemy? NativeData => controller?.Context.Simulator.Enemy.EnemyForId(handle.HandleValue);

    public CombatSimulator? Sim => controller?.Context.Simulator;

    public Vector3 Position
    {
        get
        {
            var p = NativeData?.Pose?.Position;
            return p == null ? Transform.Position : new Vector3(p.X, 0f, p.Y);
        }
    }

    /// <summary>Ground-plane unit vector towards the player; zero when on top of it.</summary>
    public Vector3 DirectionToPlayer
    {
        get
        {
            var player = controller?.playerController?.Position ?? Position;
            var d = player - Position;
            d.Y = 0f;
            float len = d.Length();
            return len <= 1e-5f ? Vector3.Zero : d / len;
        }
    }

    /// <summary>The stage's enemy speed multiplier × the enemy's speed × the dash factor.</summary>
    public float Speed
    {
        get
        {
            float multiplier = controller?.Context.Simulator.Stage.CurrentStage()?.EnemyMovementSpeedMultiplier ?? 1f;
            return multiplier * (Stats?.Movement?.Speed ?? 0f) * (dashTrait?.CurrentDashSpeedFactor ?? 1f);
        }
    }

    public bool IsDashing => dashTrait?.IsDashing == true;

    public bool DoesDash => dashTrait?.DoesDash == true;

    public bool IsCharging => chargeTrait?.IsCharging == true;

    public bool DoesCharge => chargeTrait?.DoesCharge == true;

    public bool ShouldBeDeleted => shouldBeDeleted;

    public EnemyHandle Handle => handle;

    public CombatController? Controller => controller;

    public Animator? Animator => anim;

    public int BlockLayerMask => blockLayerMask;

    public EnemyAttackTrait? EnemyAttackTrait => enemyAttackTrait;

    public EnemyFinisherTrait? EnemyFinisherTrait => enemyFinisherTrait;

    public Material? LaserSightMaterial => laserSightMaterial;

    public Transform? VisualRoot => visualRoot;

    /// <summary>Faces the direction unless it is shorter than about 0.7; the lerp flag has no effect.</summary>
    public void AimInDirection(Vector3 direction, bool lerp = false)
    {
        var dir = new Vector2(direction.X, direction.Z);
        var record = NativeData;
        if (record == null || dir.LengthSquared() < 0.5f)
            return;
        record.Pose.Direction.X = dir.X;
        record.Pose.Direction.Y = dir.Y;
    }

    /// <summary>Moves the enemy to the nearest walkable point of the given one.</summary>
    public void TeleportToPosition(Vector3 point)
    {
        var record = NativeData;
        if (record == null)
            return;
        var snapped = controller?.navController?.ClosestPointOnNavMesh(point) ?? point;
        record.Pose.Position.X = snapped.X;
        record.Pose.Position.Y = snapped.Z;
    }

    /// <summary>Hands the damage to the simulation and returns it as requested, not as applied.</summary>
    public uint TakeDamage(uint damage, Vector3 direction, bool crit)
    {
        var record = NativeData;
        if (record != null && Sim != null)
            Sim.Enemy.TakeDamage(record, damage, crit);
        controller?.audioController?.PlayEnemyDamage(Transform);
        return damage;
    }

    public void Initialize(CombatController? combat, EnemyHandle newHandle, EnemyStats stats)
    {
        controller = combat;
        handle = newHandle;
        Stats = stats;
        if (stats.Visuals?.NewAnimationSystem == true && GetComponent<EnemyAnimator>() == null)
            SceneObject.AddComponent<EnemyAnimator>();
        anim ??= GetComponent<Animator>();
        anim?.SetBool(EnemyAnimParams.LegacyScheme, stats.Visuals?.NewAnimationSystem != true);
        if (stats.Visuals?.NewAnimationSystem != true)
            anim?.Play(EnemyAnimParams.IdleState);
        InitTraits();
        InitializeSM();
        SetBaseMaterialColor();
        UpdateAnimator();
        ApplyScale();
        ApplyEnemyGlow();
        ApplyPose();
    }

    /// <summary>Every enemy carries all eleven traits, in this order; each decides from the stats whether it acts.</summary>
    public virtual void InitTraits()
    {
        traits.Clear();
        Add(new DamageAuraTrait());
        dashTrait = Add(new DashTrait());
        Add(new DamageTrailTrait());
        chargeTrait = Add(new ChargeTrait());
        meleeDamageTrait = Add(new MeleeDamageTrait());
        Add(new LaserSightTrait());
        enemyAttackTrait = Add(new EnemyAttackTrait());
        henchmenTrait = Add(new HenchmenTrait());
        enemyFinisherTrait = Add(new EnemyFinisherTrait());
        teleportTrait = Add(new TeleportTrait());
        strideTrait = Add(new StrideTrait());
    }

    // The traits that override each per-step hook, in the traits' order. The base hooks do nothing
    // (or answer false / true, which leaves the loops' results as they are), and an enemy acts through
    // few of its eleven traits, so the loops call only these; of the fixed step's, only those whose
    // stats ask for them (EnemyTrait.ActsInFixedStep). The trait list and the stats are public, so the
    // lists stand only while both are as they were when they were sorted: any change to the list, or
    // other stats (Initialize sets them before it makes the traits), sorts them again. The stats'
    // contents are the enemy's definition and are not changed while it lives.
    TraitHookLists? traitHooks;

    protected TraitHookLists TraitHooks
    {
        get
        {
            if (traitHooks == null || traitHooks.Version != traits.Version || !ReferenceEquals(traitHooks.Stats, Stats))
                traitHooks = new TraitHookLists(traits, Stats);
            return traitHooks;
        }
    }

    protected sealed class TraitHookLists
    {
        static readonly ConcurrentDictionary<Type, (bool FixedStep, bool Frame, bool Collider, bool Targetable)> Overrides = new();

        public readonly EnemyTrait[] FixedStep, Frame, Collider, Targetable;

        /// <summary>The trait list's version and the stats these were sorted from.</summary>
        public readonly int Version;
        public readonly EnemyStats? Stats;

        public TraitHookLists(TraitList traits, EnemyStats? stats)
        {
            Version = traits.Version;
            Stats = stats;
            var o = traits.Select(t => Overrides.GetOrAdd(t.GetType(), Find)).ToArray();
            FixedStep = traits.Where((t, i) => o[i].FixedStep && t.ActsInFixedStep).ToArray();
            Frame = traits.Where((_, i) => o[i].Frame).ToArray();
            Collider = traits.Where((_, i) => o[i].Collider).ToArray();
            Targetable = traits.Where((_, i) => o[i].Targetable).ToArray();
        }

        static (bool, bool, bool, bool) Find(Type type)
        {
            bool Overrides(string name) => type.GetMethod(name, Type.EmptyTypes)?.DeclaringType != typeof(EnemyTrait);
            return (Overrides(nameof(EnemyTrait.OnFixedStep)), Overrides(nameof(EnemyTrait.OnFrame)),
                Overrides(nameof(EnemyTrait.ShouldDisableCollider)), Overrides(nameof(EnemyTrait.IsTargetable)));
        }
    }

    T Add<T>(T trait) where T : EnemyTrait
    {
        trait.SetInstance(this);
        traits.Add(trait);
        return trait;
    }

    /// <summary>The AI state machine; a bare actor has none.</summary>
    public virtual void InitializeSM() { }

    protected override void OnCreated() => UpdateLOD();

    protected override void OnStarted()
    {
        disintegrateDelay = EngineRandom.Value * 0.5f;
        anim ??= GetComponent<Animator>();
        blockLayerMask = CombatLayers.MaskOf(CombatLayers.ProjectileBlockersName);
    }

    protected override void OnFixedStep()
    {
        if (controller == null)
            return;
        ApplyPose();
        var hooks = TraitHooks;
        for (int i = 0; i < hooks.FixedStep.Length; i++)
            hooks.FixedStep[i].OnFixedStep();
        if (damageCollider != null)
        {
            bool on = NativeData?.Health?.IsAlive == true;
            for (int i = 0; on && i < hooks.Collider.Length; i++)
                on = !hooks.Collider[i].ShouldDisableCollider();
            damageCollider.Enabled = on;
        }
    }

    protected override void OnFrame()
    {
        ApplyPose();
        var frame = TraitHooks.Frame;
        for (int i = 0; i < frame.Length; i++)
            frame[i].OnFrame();
        UpdateLOD();
        UpdateStun();
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < traits.Count; i++)
            traits[i].OnActorDestroyed();
    }

    /// <summary>The transform follows the record: position on the ground plus the teleport arc, facing its direction.</summary>
    public void ApplyPose()
    {
        var record = NativeData;
        if (record == null)
            return;
        var p = record.Pose.Position;
        var offset = teleportTrait?.PositionOffset ?? Vector3.Zero;
        var d = new Vector3(record.Pose.Direction.X, 0f, record.Pose.Direction.Y);
        var transform = Transform;
        // The pose is applied at every step and every frame, and most of those find it as it was. The
        // same world pose gives the same local values as long as the parent stands as it stood (its
        // matrix and rotation, which the world setters turn into local values): its world version says
        // so, as it changes whenever the parent or one above it moves, turns, scales or is reparented.
        // (A parent moved and put back shows a new version: the pose is written again, to the same values.)
        // The comparisons run at every call for every enemy: they compare whole rows of bits at once.
        var pose = new Vector4(p.X, p.Y, d.X, d.Z);
        var parent = transform.Parent;
        if (posed && ReferenceEquals(parent, posedParent)
            && Bits.Same(pose, posedPose) && Bits.Same(offset, posedOffset)
            && Bits.Same(transform.LocalPosition, posedPosition) && Bits.Same(transform.LocalRotation, posedRotation)
            && (parent == null || parent.WorldVersion == posedParentVersion))
            return;
        // position and turn written as one change: the parts below are marked and their colliders told once
        var position = new Vector3(p.X, 0f, p.Y) + offset;
        if (d.LengthSquared() > 1e-8f)
            transform.SetPose(position, Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
        else
            transform.Position = position;
        posed = true;
        posedPose = pose;
        posedOffset = offset;
        posedParent = parent;
        if (parent != null)
            posedParentVersion = parent.WorldVersion;
        posedPosition = transform.LocalPosition;
        posedRotation = transform.LocalRotation;
    }

    // the record's values the transform was last posed from (position and direction, the teleport
    // arc), the parent's world version then, and the local pose that gave
    bool posed;
    Vector4 posedPose;
    Vector3 posedOffset;
    Transform? posedParent;
    long posedParentVersion;
    Vector3 posedPosition;
    Quaternion posedRotation;

    // ---- death ----

    /// <summary>Releases the splitter's children around the dying enemy; only the first may inherit the finisher mark.</summary>
    public void Split()
    {
        var children = Stats?.Splitter?.Children;
        var enemies = controller?.enemyController;
        if (children == null || children.Count == 0 || enemies == null)
            return;
        bool finishable = NativeData?.CanBeFinished == true;
        for (int i = 0; i < children.Count; i++)
        {
            // where a child lands changes the fight, so it is the combat's draw
            var offset = controller!.Random.DirectionPlanar() * (2f * controller.Random.Value());
            var point = Position + offset;
            point = controller.navController?.ClosestPointOnNavMesh(point) ?? point;
            enemies.SpawnEnemyAtPosition(children[i], point, i == 0 && finishable);
            controller.effectsController?.EnemyDeath(point, Quaternion.Identity);
        }
    }

    public void GiveDeathRewardAndUpdateStats()
    {
        if (controller == null)
            return;
        controller.playerController?.Lifesteal();
        if (controller.CombatState is { } state)
            state.Stats.EnemiesKilled += 1;
        if ((Stats?.Splitter?.Level ?? 0) > 0)
            return;
        var at = (rewardSource ?? Transform).Position;
        bool boss = Stats?.EnemyDescriptor?.Variant.IsBoss() == true;
        Sim?.Reward.AddRewardForEnemy(new Vec2(at.X, at.Z), boss);
    }

    public void SetIsAliveFalse()
    {
        var record = NativeData;
        if (record != null)
            record.Health.IsAlive = false;
        controller?.effectsController?.EnemyDeath(Position, Quaternion.Identity);
        controller?.audioController?.PlayEnemyDeath(Transform, Stats?.Audio);
        controller?.audioController?.PlayEnemyKnockdown(Transform);
        HideEnemyGlow();
    }

    // ---- looks ----

    /// <summary>Gives every model renderer the actor's shader values and sets the team ones.</summary>
    public void SetBaseMaterialColor()
    {
        var visuals = Stats?.Visuals;
        if (visuals == null)
            return;
        shaderValues.SetFloat(EnemyShader.TeamIntensity, visuals.TeamIntensity);
        shaderValues.SetFloat(EnemyShader.TeamEmissiveIntensity, visuals.TeamEmissiveIntensity);
        shaderValues.SetColor(EnemyShader.TeamColor, QMColor.FromTeamColor(visuals.TeamColor));
        shaderValues.SetFloat(EnemyShader.Deadness, (deadnessWritten = 0f).Value);
        shaderValues.SetFloat(EnemyShader.DisintegrateProgress, (disintegrateWritten = -0.1f).Value);
        shaderValues.SetFloat(EnemyShader.FinisherIntensity, (finisherIntensityWritten = 0f).Value);
        shaderValues.SetColor(EnemyShader.FinisherColor, (finisherColorWritten = FinisherColorFor(0.5f)).Value);
        foreach (var r in MeshRenderers)
            r.Properties = shaderValues;
    }

    public static Color FinisherColorFor(float factor) =>
        new(FinisherOrange.R * factor, FinisherOrange.G * factor, FinisherOrange.B * factor, FinisherOrange.A);


    /// <summary>The walk cycle follows the ground speed.</summary>
    public void UpdateAnimator()
    {
        float size = Stats?.Visuals?.SizeFactor ?? 1f;
        if (walkCycleDistance > 0f && anim != null && size > 0f)
            anim.SetFloat(EnemyAnimParams.Hash.RunSpeedMultiplier, Speed / (walkCycleDistance * size));
    }

    public void ApplyScale()
    {
        float size = Stats?.Visuals?.SizeFactor ?? 1f;
        if (visualRoot != null)
            visualRoot.LocalScale = new Vector3(size);
        if (groundRoot != null)
            groundRoot.LocalScale = new Vector3(size);
        if (damageCollider != null)
        {
            var s = damageCollider.Transform.LocalScale;
            damageCollider.Transform.LocalScale = new Vector3(s.X * size, s.Y, s.Z * size);
        }
    }

    public void ApplyEnemyGlow()
    {
        var team = QMColor.FromTeamColor(Stats?.Visuals?.TeamColor ?? TeamColor.Common);
        foreach (var glow in SceneObject.GetComponentsInChildren<EnemyGlow>(true))
        {
            if (glow.isFloorGlow && controller == null)
                glow.Hide();
            else
                glow.FromTeamColor(team);
        }
    }

    public void HideEnemyGlow()
    {
        foreach (var glow in SceneObject.GetComponentsInChildren<EnemyGlow>(true))
            glow.FadeOut();
    }

    public void UpdateLOD()
    {
        if (lowLOD == null || highLOD == null)
            return;
        bool high = controller == null || QMPreferences.QualityAtLeast(QualitySetting.High);
        if (highLOD.ActiveSelf != high)
            highLOD.SetActive(high);
        if (lowLOD.ActiveSelf == high)
            lowLOD.SetActive(!high);
    }

    public void UpdateStun()
    {
        if (stunIndicator == null)
            return;
        bool on = NativeData?.Stun?.IsStunned == true;
        if (stunIndicator.ActiveSelf != on)
            stunIndicator.SetActive(on);
    }

    public void SetHidden(bool hidden)
    {
        if (visualRoot != null && visualRoot.SceneObject.ActiveSelf == hidden)
            visualRoot.SceneObject.SetActive(!hidden);
        if (healthbar != null)
        {
            bool show = !hidden && controller != null && Stats?.EnemyDescriptor?.Variant.IsBoss() != true;
            if (healthbar.ActiveSelf != show)
                healthbar.SetActive(show);
        }
    }

    /// <summary>The corpse dissolves once the stage holds no threat, or when told to, after its own delay.</summary>
    public void DisintegrateUpdate()
    {
        if (controller == null)
            return;
        if (!controller.HasThreatToPlayer || shouldDisintegrate)
        {
            if (disintegrateDelay > 0f)
                disintegrateDelay -= Time.FixedDeltaTime;
            else
                disintegrateProgress = Math.Clamp(disintegrateProgress + Time.FixedDeltaTime / disintegrationDuration, 0f, 1f);
        }
        SetShaderFloat(EnemyShader.DisintegrateProgress, ref disintegrateWritten, disintegrateProgress * 1.1f - 0.1f);
        if (disintegrateProgress >= 1f)
            shouldBeDeleted = true;
    }

    /// <summary>A finishable enemy pulses orange, warming as its wait runs out.</summary>
    public void FinisherUpdate()
    {
        if (controller == null)
            return;
        float intensity = 0f, factor = 0.5f;
        if (enemyFinisherTrait?.CanBeFinished == true)
        {
            float s = MathF.Sin(2f * MathF.PI * (float)Time.TimeSinceSceneLoad);
            intensity = (s + 1f) * 0.5f * 0.75f + 0.25f;
            factor = enemyFinisherTrait.FinisherProgress * 0.75f + 0.5f;
        }
        SetShaderFloat(EnemyShader.FinisherIntensity, ref finisherIntensityWritten, intensity);
        var color = FinisherColorFor(factor);
        if (finisherColorWritten is not { } w || !Bits.Same(w, color))
        {
            finisherColorWritten = color;
            shaderValues.SetColor(EnemyShader.FinisherColor, color);
        }
    }

    // The values of the shader block as last written by the per-step updates. Only this actor writes
    // its block, so a value equal bit for bit to the last one written is already in it; most steps of
    // most enemies write the same values again.
    protected float? deadnessWritten;
    float? disintegrateWritten;
    float? finisherIntensityWritten;
    Color? finisherColorWritten;

    protected void SetShaderFloat(string name, ref float? written, float value)
    {
        if (written is { } w && Bits.Same(w, value))
            return;
        written = value;
        shaderValues.SetFloat(name, value);
    }
}
