/*
 * Builds sample protobuf records for the combat state, from small vector and timing helpers up
 * through one factory per branch to Root, which assembles a whole CDRoot. Enemy definitions take a
 * similar path: Enemy calls RangedAttack, which calls Projectile, which calls TrailConfig. The
 * class keeps no state, and a factory creates new messages on each call, so a test can change its
 * result without affecting another. The exception is the EnemyStats passed to Enemies, which is
 * shared by the enemies in that list. Several values agree across records, such as trail ids and
 * positions, so change them together.
 */
using QM.Data;
using QM.Data.CombatData;
using QM.Data.Config;
using QM.Data.Enemy;
using QM.Data.Stonks;

namespace QM.Data.Tests;

/// <summary>
/// Populated combat records: every branch of the simulation state and an enemy
/// definition with split children, henchmen and every attack record filled.
/// Values are distinct and non-default so that a lost or swapped field shows.
/// </summary>
public static class CombatFixtures
{
    /// <summary>
    /// Returns a new message on each call, so two records built from equal coordinates still hold
    /// separate vectors.
    /// </summary>
    public static CDVec2 V2(float x, float y) => new() { X = x, Y = y };

    public static CDVec3 V3(float x, float y, float z) => new() { X = x, Y = y, Z = z };

    /// <summary>
    /// Only the age varies, and it is not clamped to MaxAge: Timing(1) gives an age of 1 against a
    /// maximum of 0.7. Timing(0) leaves Age at its default, while the other four fields stay
    /// non-default, so the record is never empty.
    /// </summary>
    public static CDTiming Timing(float age) => new() { Active = true, Age = age, Delay = 0.25f, MaxAge = 0.7f, MaxDelay = 0.5f };

    /// <summary>
    /// Base and BonusMinion exceed 127, so each takes two bytes as a protobuf varint while the
    /// small bonuses take one. 300 also does not fit in a single byte, so a field narrowed to that
    /// size would change the value.
    /// </summary>
    public static CDDamageStats DamageStats() => new()
    {
        Base = 200, BonusGround = 1, BonusAir = 2, BonusMelee = 3, BonusRanged = 4, BonusBoss = 5, BonusMinion = 300,
    };

    /// <summary>
    /// Smoke is 100, far from the values 0 to 3 declared before it, so code that confuses an enum's
    /// position with its number gives a different result.
    /// </summary>
    public static CDTrailEffectConfig TrailConfig() => new()
    {
        Type = CDTrailEffectType.Smoke, Width = 0.2f, Duration = 0.5f, EmitInterval = 0.1f, EmitDistance = 0.5f,
    };

    /// <summary>
    /// The trail id 7 matches the TrailId and LastTrailId in Trails(), and both sides take their
    /// config from TrailConfig(). Change the id in both places to keep emitter and trail in
    /// agreement. The player and the first projectile each get their own emitter object with this
    /// same id.
    /// </summary>
    public static CDTrailEmitter TrailEmitter() => new()
    {
        StartPosition = V3(1, 2, 3),
        StartTime = 12.5,
        HasStart = true,
        PrevPosition = V3(-1, 0, 4),
        Config = TrailConfig(),
        TrailId = 7,
    };

    /// <summary>
    /// Error is -1, so this record covers a negative enum value, which protobuf writes as a
    /// ten-byte varint. Root does not call this method; it builds its own mission with the positive
    /// state WaitPlayerStageExit, 70.
    /// </summary>
    public static CDMissionRoot Mission() => new()
    {
        State = CDMissionStateID.Error, PastBootStage = true, ExitDoorTriggered = true,
    };

    /// <summary>
    /// Two enum fields hold unusual values: AttackIdle is -1, and Ranged | Splash is 2 | 4 = 6, a
    /// combination with no declared name in CDDamageMask. Enemy uses this method twice, for the
    /// movement start attack and for the first ranged attack, and gets two independent objects. The
    /// sound names are added to the existing repeated field by the collection initializer.
    /// </summary>
    public static EnemyAttack RangedAttack() => new()
    {
        Type = CDProjectileType.Ballistic,
        PreAttackDuration = 1.2f,
        AttackDuration = 0.5f,
        Projectile = Projectile(),
        Weight = 2,
        Count = 8,
        Interval = 0.1f,
        Spread = 1.5f,
        Target = EnemyAttackTarget.RandomLocation,
        Pattern = EnemyAttackPattern.EvenSpread,
        PatternSize = 3,
        Visuals = new EnemyAttackVisuals { AnimationHint = EnemyAttackAnimationHint.AttackIdle },
        Cooldown = 4,
        LaserSight = true,
        AimStopDuration = 0.3f,
        Burst = new EnemyBurstInfo { Count = 4, Type = BurstType.SymAngleOffset, Offset = 30 },
        AttackSounds = { "enemy_shot_a", "enemy_shot_b" },
        AreaEffect = new EnemyAreaEffect { Type = CDAreaEffectType.Slime, Radius = 1.5f, Duration = 3 },
        BaseDelay = 0.2f,
        DelayAlert = AlertType.Directional,
        KeepOrientation = true,
        OffsetFactor = 0.5f,
        AttackSoundsDelay = 0.15f,
        DamageMask = CDDamageMask.Ranged | CDDamageMask.Splash,
    };

    /// <summary>
    /// This is the projectile part of an attack definition, reached through RangedAttack. The
    /// projectiles in flight come from Projectiles() and use a different message type.
    /// </summary>
    public static EnemyProjectile Projectile() => new()
    {
        Speed = 6,
        TimeToLive = 2.5f,
        Asset = "projectile/spit",
        ImpactAsset = "effect/spit_impact",
        SplashAsset = "effect/spit_splash",
        ImpactRadius = 1.25f,
        ImpactAudio = "audio/splat",
        RicochetCount = 2,
        ImpactAlert = AlertType.RedCircle,
        SpeedVariance = 0.5f,
        NativeProjectile = true,
        ThroughWalls = true,
        CollisionRadius = 0.3f,
        BallisticHeight = 2.4f,
        Visual = CDProjectileVisual.AcidBall,
        Trail = TrailConfig(),
    };

    /// <summary>
    /// A boss definition whose every field is set: two split children (one of
    /// which splits again), one henchman, and a class mask that is a combination
    /// of flags (FLYING | MELEE = 5, not a declared value).
    /// </summary>
    public static EnemyStats Enemy()
    {
        // TeamColor 7 lies in the gap between LEGENDARY 4 and BOSS_1 10. The cast keeps the bare
        // number, so the record shows whether an undeclared enum value survives. The second ranged
        // attack sets only type and weight, leaving its nested messages null beside the full one.
        // Splitter and Henchmen are created here with empty lists, because their entries are
        // derived from this object below.
        var stats = new EnemyStats
        {
            Movement = new EnemyMovement
            {
                Speed = 2.5f,
                StrideLower = 1,
                StrideUpper = 3,
                Type = EnemyMovementType.ChaseFlier,
                PushbackRadius = 0.25f,
                MovementStartAttack = RangedAttack(),
                TeleportStartDuration = 0.4f,
                TeleportDuration = 1,
                TeleportEndDuration = 0.6f,
                Dash = new EnemyDash { Amount = 2, Duration = 0.5f, MinCooldown = 1, MaxCooldown = 3 },
                TeleportIsVisible = true,
                Range = 3.75f,
                Flying = true,
            },
            SpawnType = EnemySpawnType.Flier,
            Visuals = new EnemyVisuals
            {
                Asset = "enemy/hopper",
                TeamIntensity = 0.25f,
                TeamEmissiveIntensity = 0.3f,
                LeaveCorpse = true,
                SizeFactor = 2,
                ImpactEffect = CDGoreType.BloodspraySmall,
                NewAnimationSystem = true,
                TeamColor = (TeamColor)7,
                FlyHeight = 2.4f,
            },
            State = new EnemyStateParameters
            {
                DyingTime = 1,
                IdleDelayBase = 0.1f,
                IdleDelayRandom = 0.2f,
                AttackWeight = 1,
                MovementWeight = 1.5f,
                SpawnDelayBase = 0.25f,
                SpawnDelayRandom = 0.3f,
                AttackMinDelay = 2,
                MovementMinDelay = 1.1f,
                ChargeWeight = 0.5f,
                MovementInitialDelay = 0.7f,
                AttackInitialDelay = 0.9f,
            },
            Attack = new EnemyAttackStats
            {
                Ranged = { RangedAttack(), new EnemyAttack { Type = CDProjectileType.Directional, Weight = 1 } },
                Melee = new EnemyMeleeAttack
                {
                    Radius = 1.5f, PreAttackDuration = 0.4f, AttackDuration = 0.6f, KnockbackDistance = 2, AttackSounds = { "bite" },
                },
                Aura = new EnemyDamageAura { Radius = 1 },
            },
            Health = new EnemyHealth { BaseHealth = 50000, MaxHealth = 50000 },
            Audio = new EnemyAudio { Death = { "death_a" }, Move = { "move_a", "move_b" }, Attack = { "attack_a" }, Charge = { "charge_a" } },
            Splitter = new EnemySplitter { Level = 0 },
            EnemyDescriptor = new EnemyDescriptor { Type = EnemyType.Hopper, Variant = EnemyVariant.Boss3 },
            Charge = new EnemyCharge
            {
                Type = EnemyChargeType.Straight,
                PreDuration = 0.8f,
                Speed = 9,
                Duration = 1.5f,
                Trail = new EnemyTrail { Duration = 4, Width = 0.5f },
                MinDelay = 5,
            },
            Henchmen = new EnemyHenchmen { Delay = 8, Duration = 1, Weight = 0.75f },
            ClassMask = EnemyClassMask.Flying | EnemyClassMask.Melee,
        };

        // Clone makes a deep copy, so the edits to the copy's health and splitter below leave the
        // root definition at 50000 health and level 0.
        var grandchild = stats.Clone();
        // Assigning null clears the message field. The child, the second split and the henchman
        // are all copied from this object, so none of them carries henchmen of its own.
        grandchild.Henchmen = null;
        // A splitter with a level but no children ends the nesting at this depth.
        grandchild.Splitter = new EnemySplitter { Level = 2 };
        // Maximum health halves per level: 50000 at the root, 25000 for the child, 12500 here.
        // BaseHealth is left alone and stays 50000 in all the copies.
        grandchild.Health.MaxHealth = 12500;
        // Copied from the grandchild after its henchmen were cleared, so only the splitter and the
        // maximum health need to be set again.
        var child = grandchild.Clone();
        // The grandchild object itself goes into this list, not a copy, so a later change to it
        // would also show inside the child.
        child.Splitter = new EnemySplitter { Level = 1, Children = { grandchild } };
        child.Health.MaxHealth = 25000;
        stats.Splitter.Children.Add(child);
        // The clone keeps this direct child separate from the grandchild already nested under the
        // first child. Without it, the same object would sit at two places in the tree. The list
        // ends up as a level 1 entry with one child, then a level 2 entry with none.
        stats.Splitter.Children.Add(grandchild.Clone());

        // Starting from the grandchild gives the henchman 12500 maximum health and no henchmen,
        // along with the attacks, visuals and audio of the root definition.
        var henchman = grandchild.Clone();
        // An empty message differs from a missing one: the field is present although level is 0
        // and there are no children, so a copy that turns it into null is detectable.
        henchman.Splitter = new EnemySplitter();
        // A new descriptor replaces only the henchman's copy; the root and its split children
        // remain Hopper with variant Boss3.
        henchman.EnemyDescriptor = new EnemyDescriptor { Type = EnemyType.CockroachChaser, Variant = EnemyVariant.Common };
        // The list belongs to the Henchmen message created in the initializer above, so its delay,
        // duration and weight are kept.
        stats.Henchmen.Henchmen.Add(henchman);
        return stats;
    }

    /// <summary>
    /// The navmesh is the unit square cut along the diagonal from (1, 0) to (0, 1). Its two
    /// triangles of 0.5 add up to the TotalArea of 1. MinBounds and MaxBounds are set independently
    /// and reach beyond the vertices. The second spawn sets only a position, so its priorities stay
    /// LOW and it stays unused, in contrast to the first.
    /// </summary>
    public static CDStageData StageData() => new()
    {
        Colliders = { new CDCollider { Center = V2(1, 2), Axis1 = V2(0, 0.5f), Axis2 = V2(0.5f, 0) } },
        Navmesh = new CDNavMesh
        {
            Vertices = { V2(0, 0), V2(1, 0), V2(0, 1), V2(1, 1) },
            Triangles =
            {
                new CDNavMeshTriangle
                {
                    // Neighbour and normal at index i belong to the edge from vertex i to the next
                    // one, wrapping at the end. Here edge 1 runs from (1, 0) to (0, 1), has the
                    // outward normal (0.7071, 0.7071) and borders triangle 1; the outer edges hold
                    // -1. The second triangle mirrors this with neighbour 0 on its first edge and
                    // the opposite normal. Center is the mean of the corners: (0 + 1 + 0) / 3 on
                    // both axes. The f suffix matters, as 1 / 3 in integers would be 0.
                    VertexIndex = { 0, 1, 2 }, NeighbourIndex = { -1, 1, -1 }, Area = 0.5f,
                    EdgeNormal = { V2(0, -1), V2(0.7071f, 0.7071f), V2(-1, 0) }, Center = V2(1 / 3f, 1 / 3f),
                },
                new CDNavMeshTriangle
                {
                    VertexIndex = { 2, 1, 3 }, NeighbourIndex = { 0, -1, -1 }, Area = 0.5f,
                    EdgeNormal = { V2(-0.7071f, -0.7071f), V2(1, 0), V2(0, 1) }, Center = V2(2 / 3f, 2 / 3f),
                },
            },
            TotalArea = 1,
            MinBounds = V2(-6, -1),
            MaxBounds = V2(6, 2),
        },
        BoosterCrates =
        {
            new CDBoosterCrate
            {
                // Both lists hold more than one entry, so a lost element or a changed order can be
                // noticed, which a single entry would not reveal.
                Id = 3,
                PreferredRarities = { Rarity.Epic, Rarity.Legendary },
                ExplicitBoosters = { Booster.Heal, Booster.Ricochet, Booster.Shield },
                Position = V2(4, 5),
            },
        },
        PlayerSpawn = V2(0, -3),
        PlayerFirstSpawn = V2(0, -4),
        Spawns =
        {
            new CDEnemySpawn { Position = V2(2, 8), MeleePriority = CDSpawnPriority.High, RangedPriority = CDSpawnPriority.Medium, Used = true },
            new CDEnemySpawn { Position = V2(-2, 8) },
        },
        Door = new CDStageDoor { Position = V2(0, 12), Radius = 1.5f },
    };

    /// <summary>
    /// Both enemies refer to the same EnemyStats object that the caller passes in, so an edit
    /// through one is seen through the other and by the caller. Serialising writes the definition
    /// once per enemy, and parsing gives two equal but separate objects. The second enemy has no
    /// pose, health or debuff messages, which covers absent fields beside a full entry.
    /// </summary>
    public static CDEnemyRoot Enemies(EnemyStats shared) => new()
    {
        Enemies =
        {
            new CDEnemy
            {
                // The numbers fit together: 500 maximum health less a TotalDamage of 1 leaves 499,
                // and the Stunned state goes with IsStunned being true. This health is separate
                // from the 50000 in the shared definition. The heal, shield and evade totals are
                // left at zero.
                EnemyId = 1,
                Pose = new CDPose2D { Position = V2(2, 8), Direction = V2(0, -1) },
                Health = new CDEnemyHealth { Current = 499, Max = 500, IsAlive = true, IsTargetable = true },
                Stats = shared,
                State = CDEnemyStateID.Stunned,
                CanBeFinished = true,
                HealthStats = new CDHealthStats { TotalDamage = 1, TotalCritDamage = 1, TotalDamageEvents = 1 },
                Charge = new CDCharge { ChargeDelay = 4.5f },
                Stun = new CDStun { IsStunned = true, Duration = 0.75f },
                ShredDebuff = new CDShredDebuff { Damage = 12, Interval = 0.5f, Count = 3, Next = 0.25f },
            },
            new CDEnemy { EnemyId = 2, Stats = shared, State = CDEnemyStateID.Spawn },
        },
    };

    /// <summary>
    /// TotalDamage is the largest uint64, so a signed or floating-point step on the way would alter
    /// it. TotalCritDamage is not set and stays zero. The player's pose stands at (0, -3), the same
    /// point as PlayerSpawn in StageData().
    /// </summary>
    public static CDPlayerRoot Player() => new()
    {
        Local = new CDPlayer
        {
            DamageCooldown = new CDPlayerDamageCooldown { MeleeCooldown = 1, NormalCooldown = 0.5f },
            Pose = new CDPose2D { Position = V2(0, -3), Direction = V2(0, 1) },
            Invulnerability = new CDInvulnerability { TimeRemaining = 3, ShowEffect = true },
            Footsteps = new CDFootstepsData { EmitDistance = 0.49f },
            HealthStats = new CDHealthStats
            {
                TotalDamage = ulong.MaxValue, TotalDamageEvents = 3, TotalHeal = 40, TotalShield = 50, TotalEvadeEvents = 6,
            },
            Emitter = TrailEmitter(),
        },
    };

    /// <summary>
    /// The second pet has a target of -1, covering a negative int32, and leaves both pose and idle
    /// position null.
    /// </summary>
    public static CDPetRoot Pets() => new()
    {
        Pets =
        {
            new CDPet { Pose = new CDPose2D { Position = V2(-1, -3), Direction = V2(0, 1) }, State = CDPetStateID.PostMelee, Target = 1, IdleTargetPos = V2(-1, -3) },
            new CDPet { State = CDPetStateID.Chasing, Target = -1 },
        },
    };

    /// <summary>
    /// The second projectile is an empty message. It still counts as a list element, so a copy or a
    /// round trip must return two entries, not one.
    /// </summary>
    public static CDProjectileRoot Projectiles() => new()
    {
        Projectiles =
        {
            new CDProjectile
            {
                // The geometry is consistent: from (3, 4) to (6, 8) is (3, 4), of length 5, which
                // gives the unit direction (0.6, 0.8) in both pose and info. LayerMask is 1 | 4 =
                // 5, a combination without a declared name. The seed is above int.MaxValue, so
                // reading it as a signed 32-bit number would turn it negative, and TimeToLive
                // covers a negative float.
                Timing = Timing(0.1f),
                Pose = new CDPose2D { Position = V2(3, 4), Direction = V2(0.6f, 0.8f) },
                Info = new CDProjectileInfo
                {
                    Source = V2(3, 4),
                    Direction = V2(0.6f, 0.8f),
                    Target = V2(6, 8),
                    Speed = 7.5f,
                    TimeToLive = -1,
                    Type = CDProjectileType.Ballistic,
                    BallisticHeight = 2,
                    Damage = 35,
                    LayerMask = CDLayerMask.Player | CDLayerMask.Collider,
                    CollisionRadius = 0.3f,
                    DamageMask = CDDamageMask.Ranged,
                    Visual = CDProjectileVisual.Rock,
                    SplashRadius = 1.25f,
                    SplashFactor = 1,
                    ImpactAlert = AlertType.SpikedCircle,
                },
                Seed = 0xDEADBEEF,
                Height = 1.5f,
                Initialized = true,
                Pitch = 0.1f,
                TrailEmitter = TrailEmitter(),
            },
            new CDProjectile(),
        },
    };

    public static CDAreaEffectRoot AreaEffects() => new()
    {
        Effects =
        {
            new CDAreaEffect
            {
                // The location equals the target of the first projectile in Projectiles(), and the
                // age of 1 is past the MaxAge of 0.7 that Timing sets.
                Timing = Timing(1), Location = V2(6, 8), Type = CDAreaEffectType.Slime, Seed = 99, Damage = 17, Radius = 1.5f,
                DelayAlert = AlertType.YellowSpikedCircle,
            },
        },
    };

    /// <summary>
    /// The second drop sets only timing and type, so its location and direction stay null, unlike
    /// the first. Timing is called once per drop, so the drops do not share a timing object.
    /// </summary>
    public static CDRewardRoot Rewards() => new()
    {
        Drops =
        {
            new CDRewardDrop { Timing = Timing(0), Location = V2(2, 8), StonkType = StonkType.BlueprintsPet, Direction = V2(0.5f, -1) },
            new CDRewardDrop { Timing = Timing(0), StonkType = StonkType.EquipmentboxPremiumKey },
        },
        CollectAnim = 0.75f,
        Collecting = true,
        NextRewardStage = 2,
        DroppedStageSpecial = true,
    };

    public static CDVisualRoot Visual() => new()
    {
        TimeSinceLastDamage = 9999,
        Effects =
        {
            new CDVisualEffect
            {
                // Forward and Up are perpendicular unit vectors, so the pose is a valid
                // orientation. The age of 0.35 is half of the MaxAge of 0.7.
                Timing = Timing(0.35f),
                Pose = new CDPose3D { Position = V3(1, 0, 2), Forward = V3(0, 0, 1), Up = V3(0, 1, 0) },
                Type = CDVisualEffectType.RockCrack,
                Seed = 5,
                Scale = V3(1, 1, 1),
            },
        },
    };

    public static CDTrailsRoot Trails() => new()
    {
        Trails =
        {
            new CDTrailEffect
            {
                // Points and Times run in parallel, one time per point, and Length equals their
                // count of 2. Adding a point means adding a time and raising Length. LastTrailId
                // below repeats this trail's id of 7.
                TrailId = 7,
                Config = TrailConfig(),
                Points = { V3(1, 2, 3), V3(1, 2, 3.5f) },
                Times = { 0.5f, 0.25f },
                Seed = 11,
                Offset = 14,
                Length = 2,
            },
        },
        LastTrailId = 7,
    };

    /// <summary>
    /// The direction has three different components, one of them negative, so swapped axes or a
    /// lost sign change the result.
    /// </summary>
    public static CDGoreRoot Gore() => new()
    {
        Effects =
        {
            new CDGoreEffect { Timing = Timing(0), Location = V3(2, 0.5f, 8), Direction = V3(0.3f, 1, -0.2f), Type = CDGoreType.Gibs, Seed = 21 },
        },
    };

    /// <summary>
    /// LastEffectId repeats the id of the only effect, 51; keep the two equal when changing either.
    /// </summary>
    public static CDAudioRoot Audio() => new()
    {
        Effects =
        {
            new CDAudioEffect { Timing = Timing(0.2f), Type = CDAudioEffectType.Rockburst, Volume = 1, Delay = 0.05f, Position = V3(6, 0, 8), EffectId = 51 },
        },
        LastEffectId = 51,
        HasPlayedMusic = true,
    };

    /// <summary>A combat state with every branch populated.</summary>
    public static CDRoot Root()
    {
        // Built once and handed to Enemies, so both enemies in the state share this definition. In
        // the state below, SimTime 123.456 over DeltaTime 0.02 is 6172.8, which rounds to the 6173
        // steps given. PcgState has its top bit set and would turn negative if read as a signed
        // 64-bit number.
        var enemy = Enemy();
        return new CDRoot
        {
            Rewards = Rewards(),
            Time = new CDTime { SimTime = 123.456, DeltaTime = 0.02f, NumTimesteps = 6173 },
            Rng = new CDRNG { PcgState = 0x853C49E6748FEA9BUL, PcgInc = 3 },
            Gore = Gore(),
            Player = Player(),
            Stage = new CDStageRoot { StageData = StageData(), StageAge = 12.5f, StageLoadTotal = 3.25f },
            Visual = Visual(),
            Enemies = Enemies(enemy),
            Mission = new CDMissionRoot { State = CDMissionStateID.WaitPlayerStageExit, PastBootStage = true, ExitDoorTriggered = true },
            AreaEffects = AreaEffects(),
            Projectile = Projectiles(),
            Trails = Trails(),
            Audio = Audio(),
            Pet = Pets(),
        };
    }
}
