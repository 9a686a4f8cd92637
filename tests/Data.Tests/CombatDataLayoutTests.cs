/*
 * Pins the shape of the protobuf schemas for the combat simulation as plain text, so that a change
 * to a field number, type, name, enum value, import or order shows up as a differing line. The
 * class declares no test methods of its own. It fills one static table, Layouts, passes itself as
 * the type argument to the generic base SchemaLayoutTests, and exposes the table through
 * ISchemaLayouts. Each entry pairs the descriptor from a generated Reflection class with the lines
 * expected for that schema. A deliberate schema change has to be made in the matching text here as
 * well.
 */
using Google.Protobuf.Reflection;
using QM.Data.CombatData;
using QM.Data.Enemy;

namespace QM.Data.Tests;

/// <summary>
/// The whole layout of the simulation's state records and the enemy
/// definitions: every field's number, type and name, every enum value,
/// reserved numbers, imports and declaration order.
/// </summary>
public class CombatDataLayoutTests : SchemaLayoutTests<CombatDataLayoutTests>, ISchemaLayouts
{
    /// <summary>
    /// Each key is the proto file name without its extension, so cd_root stands for cd_root.proto,
    /// and the tuple holds the live descriptor beside the expected lines. The table is built once,
    /// when the static property is initialised, and offered as a read-only dictionary. Entries are
    /// written with the indexer, so repeating a key would silently replace the earlier entry
    /// instead of throwing, and the first schema would drop out of the table. Keep keys unique when
    /// adding one.
    /// </summary>
    public static IReadOnlyDictionary<string, (FileDescriptor File, string[] Lines)> Layouts { get; } = new Dictionary<string, (FileDescriptor File, string[] Lines)>
    {
        // An entry starts with a file line (name, package, C# namespace, imports), then lists
        // enums, then messages. With no imports the line still ends in a space. Enum values stand
        // in declaration order, not numeric order: CDLayerMask has ENTITIES 3 before PLAYER 1. A
        // field reads name, number, then type, with repeated before the type. Reserved ranges
        // include both ends: EnemyStats reserves 11-18 between movement 10 and spawn_type 19.
        // Strings joined with + form one line, so the separator at the end of each piece is part
        // of the expected text.
        ["cd_common"] = (CdCommonReflection.Descriptor, new[]
        {
            "file cd_common.proto package quillmarsh ns QM.Data.CombatData imports ",
            "enum CDLayerMask | NONE 0, ENTITIES 3, ALL 7, PLAYER 1, ENEMIES 2, COLLIDER 4",
            "enum CDDamageMask | NONE 0, MELEE 1, RANGED 2, SPLASH 4, BOSS 8",
            "enum CDTrailEffectType | INVALID 0, BASIC 1, ACID 2, LIGHTBLUE 3, SMOKE 100",
            "message CDVec2 | x 1 float; y 2 float;",
            "message CDVec3 | x 1 float; y 2 float; z 3 float;",
            "message CDTiming | active 1 bool; age 2 float; delay 3 float; max_age 4 float; max_delay 5 float;",
            "message CDPose2D | position 1 CDVec2; direction 2 CDVec2;",
            "message CDPose3D | position 1 CDVec3; forward 2 CDVec3; up 3 CDVec3;",
            "message CDHealthStats | total_damage 1 uint64; total_crit_damage 2 uint64; total_damage_events 3 uint64; total_heal 4 uint64; " +
                "total_shield 5 uint64; total_evade_events 6 uint64;",
            "message CDTrailEmitter | start_position 1 CDVec3; start_time 2 double; has_start 3 bool; prev_position 4 CDVec3; " +
                "config 5 CDTrailEffectConfig; trail_id 6 int32;",
            "message CDTrailEffectConfig | type 1 CDTrailEffectType; width 2 float; duration 3 float; emit_interval 4 float; emit_distance 5 float;",
            "message CDDamageStats | base 1 uint32; bonus_ground 2 uint32; bonus_air 3 uint32; bonus_melee 4 uint32; bonus_ranged 5 uint32; " +
                "bonus_boss 6 uint32; bonus_minion 7 uint32;",
            "message CDStun | is_stunned 1 bool; duration 2 float;",
            "message CDShredDebuff | damage 1 uint32; interval 2 float; count 3 uint32; next 4 float;",
        }),
        ["cd_root"] = (CdRootReflection.Descriptor, new[]
        {
            "file cd_root.proto package quillmarsh ns QM.Data.CombatData imports cd_reward.proto,cd_gore.proto,cd_player.proto,cd_stage.proto," +
                "cd_visual.proto,cd_enemy.proto,cd_mission.proto,cd_areaeffect.proto,cd_projectile.proto,cd_trails.proto,cd_audio.proto,cd_pet.proto",
            "message CDRoot | rewards 1 CDRewardRoot; time 2 CDTime; rng 3 CDRNG; gore 4 CDGoreRoot; player 5 CDPlayerRoot; stage 6 CDStageRoot; " +
                "visual 7 CDVisualRoot; enemies 8 CDEnemyRoot; mission 9 CDMissionRoot; area_effects 10 CDAreaEffectRoot; projectile 11 CDProjectileRoot; " +
                "trails 12 CDTrailsRoot; audio 13 CDAudioRoot; pet 14 CDPetRoot;",
            "message CDTime | sim_time 1 double; delta_time 2 float; num_timesteps 3 int64;",
            "message CDRNG | pcg_state 1 uint64; pcg_inc 2 uint64;",
        }),
        ["cd_mission"] = (CdMissionReflection.Descriptor, new[]
        {
            "file cd_mission.proto package quillmarsh ns QM.Data.CombatData imports ",
            "enum CDMissionStateID | UNINITIALIZED 0, BOOT 1, ERROR -1, CHECK_CONTINUE -2, PLAYER_DEAD -3, VICTORY -4, QUIT -5, LOAD_STAGE 10, " +
                "INIT_STAGE 20, ENTER_STAGE_FADE 30, MAIN_COMBAT 40, POST_COMBAT 50, BOOSTER_PICKUP 60, WAIT_PLAYER_STAGE_EXIT 70, EXIT_STAGE_FADE 80, " +
                "UNLOAD_STAGE 90",
            "message CDMissionRoot | state 1 CDMissionStateID; past_boot_stage 2 bool; exit_door_triggered 3 bool;",
        }),
        ["cd_stage"] = (CdStageReflection.Descriptor, new[]
        {
            "file cd_stage.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto,booster.proto",
            "enum CDSpawnPriority | LOW 0, MEDIUM 1, HIGH 2",
            "message CDStageRoot | stage_data 1 CDStageData; stage_age 2 float; stage_load_total 3 float;",
            "message CDStageData | colliders 1 repeated CDCollider; navmesh 2 CDNavMesh; booster_crates 3 repeated CDBoosterCrate; " +
                "player_spawn 4 CDVec2; player_first_spawn 5 CDVec2; spawns 6 repeated CDEnemySpawn; door 7 CDStageDoor;",
            "message CDCollider | center 1 CDVec2; axis1 2 CDVec2; axis2 3 CDVec2;",
            "message CDNavMesh | vertices 1 repeated CDVec2; triangles 2 repeated CDNavMeshTriangle; total_area 3 float; min_bounds 4 CDVec2; max_bounds 5 CDVec2;",
            "message CDNavMeshTriangle | vertex_index 1 repeated int32; neighbour_index 2 repeated int32; area 3 float; edge_normal 4 repeated CDVec2; " +
                "center 5 CDVec2;",
            "message CDBoosterCrate | id 1 int32; preferred_rarities 2 repeated Rarity; explicit_boosters 3 repeated Booster; position 4 CDVec2;",
            "message CDEnemySpawn | position 1 CDVec2; melee_priority 2 CDSpawnPriority; ranged_priority 3 CDSpawnPriority; used 4 bool;",
            "message CDStageDoor | position 1 CDVec2; radius 2 float;",
        }),
        ["cd_enemy"] = (CdEnemyReflection.Descriptor, new[]
        {
            "file cd_enemy.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto,enemy.proto",
            "enum CDEnemyStateID | UNINITIALIZED 0, SPAWN 18, IDLE 1, DECIDE 2, MOVING 3, PRE_ATTACK 4, MAIN_ATTACK 5, MELEE_PRE_ATTACK 6, " +
                "MELEE_ATTACK 7, DYING 8, DEAD 9, START_TELEPORT 10, TELEPORTING 11, FINISH_TELEPORT 12, PRE_CHARGE_ATTACK 13, CHARGE_ATTACK 14, " +
                "SPAWN_HENCHMEN 15, FINISHER_IDLE 16, FINISHER_ACTIVE 17, STUNNED 19",
            "message CDEnemyRoot reserved 2 | enemies 1 repeated CDEnemy;",
            "message CDEnemy | enemy_id 1 int32; pose 2 CDPose2D; health 3 CDEnemyHealth; stats 4 EnemyStats; state 5 CDEnemyStateID; " +
                "can_be_finished 6 bool; health_stats 7 CDHealthStats; charge 8 CDCharge; stun 9 CDStun; shred_debuff 10 CDShredDebuff;",
            "message CDEnemyHealth | current 1 uint32; max 2 uint32; is_alive 3 bool; is_targetable 4 bool;",
            "message CDCharge | charge_delay 1 float;",
        }),
        ["cd_player"] = (CdPlayerReflection.Descriptor, new[]
        {
            "file cd_player.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "message CDPlayerRoot | local 1 CDPlayer;",
            "message CDPlayer | damage_cooldown 1 CDPlayerDamageCooldown; pose 2 CDPose2D; invulnerability 3 CDInvulnerability; " +
                "footsteps 4 CDFootstepsData; health_stats 5 CDHealthStats; emitter 6 CDTrailEmitter;",
            "message CDPlayerDamageCooldown | melee_cooldown 1 float; normal_cooldown 2 float;",
            "message CDInvulnerability | time_remaining 1 float; show_effect 2 bool;",
            "message CDFootstepsData | emit_distance 1 float;",
        }),
        ["cd_pet"] = (CdPetReflection.Descriptor, new[]
        {
            "file cd_pet.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "enum CDPetStateID | UNINITIALIZED 0, SPAWN 1, IDLE 2, MOVING 3, CHASING 10, PRE_MELEE 11, POST_MELEE 12",
            "message CDPetRoot | pets 1 repeated CDPet;",
            "message CDPet | pose 1 CDPose2D; state 2 CDPetStateID; target 3 int32; idle_target_pos 4 CDVec2;",
        }),
        ["cd_projectile"] = (CdProjectileReflection.Descriptor, new[]
        {
            "file cd_projectile.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto,alert.proto",
            "enum CDProjectileVisual | NONE 0, ROCK 1, ACID_BALL 2",
            "enum CDProjectileType reserved 1 | INVALID 0, DIRECTIONAL 2, BALLISTIC 3, POSITIONAL 4",
            "message CDProjectileRoot | projectiles 1 repeated CDProjectile;",
            "message CDProjectile | timing 1 CDTiming; pose 2 CDPose2D; info 3 CDProjectileInfo; seed 4 uint32; height 5 float; initialized 6 bool; " +
                "pitch 7 float; trail_emitter 8 CDTrailEmitter;",
            "message CDProjectileInfo | source 1 CDVec2; direction 2 CDVec2; target 3 CDVec2; speed 4 float; time_to_live 5 float; " +
                "type 6 CDProjectileType; ballistic_height 7 float; damage 8 uint32; layer_mask 9 CDLayerMask; collision_radius 10 float; " +
                "damage_mask 11 CDDamageMask; visual 12 CDProjectileVisual; splash_radius 13 float; splash_factor 14 float; impact_alert 15 AlertType;",
        }),
        ["cd_areaeffect"] = (CdAreaeffectReflection.Descriptor, new[]
        {
            "file cd_areaeffect.proto package quillmarsh ns QM.Data.CombatData imports alert.proto,cd_common.proto",
            "enum CDAreaEffectType | INVALID 0, SLIME 1",
            "message CDAreaEffectRoot | effects 1 repeated CDAreaEffect;",
            "message CDAreaEffect | timing 1 CDTiming; location 2 CDVec2; type 3 CDAreaEffectType; seed 4 uint32; damage 5 uint32; radius 6 float; " +
                "delay_alert 7 AlertType;",
        }),
        ["cd_reward"] = (CdRewardReflection.Descriptor, new[]
        {
            "file cd_reward.proto package quillmarsh ns QM.Data.CombatData imports stonks.proto,cd_common.proto",
            "message CDRewardRoot reserved 2 | drops 1 repeated CDRewardDrop; collect_anim 3 float; collecting 4 bool; next_reward_stage 5 int32; " +
                "dropped_stage_special 6 bool;",
            "message CDRewardDrop | timing 1 CDTiming; location 2 CDVec2; stonk_type 3 StonkType; direction 4 CDVec2;",
        }),
        ["cd_visual"] = (CdVisualReflection.Descriptor, new[]
        {
            "file cd_visual.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "enum CDVisualEffectType | INVALID 0, FOOTSTEP 1, ACID_BALL_SPLAT 2, ROCK_CRACK 3",
            "message CDVisualRoot | time_since_last_damage 1 float; effects 2 repeated CDVisualEffect;",
            "message CDVisualEffect | timing 1 CDTiming; pose 2 CDPose3D; type 3 CDVisualEffectType; seed 4 uint32; scale 5 CDVec3;",
        }),
        ["cd_trails"] = (CdTrailsReflection.Descriptor, new[]
        {
            "file cd_trails.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "message CDTrailsRoot | trails 1 repeated CDTrailEffect; last_trail_id 2 int32;",
            "message CDTrailEffect | trail_id 1 int32; config 2 CDTrailEffectConfig; points 3 repeated CDVec3; times 4 repeated float; seed 5 uint32; " +
                "offset 6 int32; length 7 int32;",
        }),
        ["cd_gore"] = (CdGoreReflection.Descriptor, new[]
        {
            "file cd_gore.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "enum CDGoreType | INVALID 0, BLOODSPRAY 1, GIBS 2, BLOODSPRAY_SMALL 3",
            "message CDGoreRoot | effects 1 repeated CDGoreEffect;",
            "message CDGoreEffect | timing 1 CDTiming; location 2 CDVec3; direction 3 CDVec3; type 4 CDGoreType; seed 5 uint32;",
        }),
        ["cd_audio"] = (CdAudioReflection.Descriptor, new[]
        {
            "file cd_audio.proto package quillmarsh ns QM.Data.CombatData imports cd_common.proto",
            "enum CDAudioEffectType | INVALID 0, ROCKBURST 1",
            "enum CDAudioGroup | NONE 0, PLAYERFIRE 1, PLAYERRELOAD 2, PLAYERVOCALIZATION 3, ENEMYDAMAGE 4, ENEMYATTACK 5, ENEMYMOVE 6, ENEMYDEATH 7, " +
                "ENEMYPROJECTILE 8, COINPICKUP 9, AMBIENT 10, PAUSEAMBIENT 11, FOOTSTEP 12",
            "message CDAudioRoot | effects 1 repeated CDAudioEffect; last_effect_id 2 int64; has_played_music 3 bool;",
            "message CDAudioEffect | timing 1 CDTiming; type 2 CDAudioEffectType; volume 3 float; delay 4 float; position 5 CDVec3; effect_id 6 int64;",
        }),
        ["enemy"] = (EnemyReflection.Descriptor, new[]
        {
            "file enemy.proto package quillmarsh ns QM.Data.Enemy imports cd_common.proto,cd_gore.proto,chapterconfig.proto,cd_areaeffect.proto," +
                "cd_projectile.proto,alert.proto",
            "enum EnemySpawnType | MELEE 0, RANGED 1, FLIER 2",
            "enum EnemyMovementType | IMMOBILE 0, RANDOM_NAVMESH 1, RANDOM_FLIER 2, CHASE 3, DIRECTIONAL 4, TELEPORT 5, CHASE_FLIER 6",
            "enum EnemyClassMask | DEFAULT 0, FLYING 1, BOSS 2, MELEE 4",
            "enum EnemyChargeType | NOCHARGE 0, STRAIGHT 1",
            "enum EnemyAttackAnimationHint | ATTACK_PRIMARY 0, ATTACK_SECONDARY 1, ATTACK_IDLE -1",
            "enum BurstType | NONE 0, SYM_ANGLE_OFFSET 1",
            "enum EnemyAttackTarget | PLAYER 0, RANDOM_DIRECTION 1, ALIGNED 2, RANDOM_LOCATION 3",
            "enum EnemyAttackPattern | SPREAD 0, CIRCULAR 1, LINE 2, RANDOM_LOCATION 3, EVEN_SPREAD 4",
            "enum TeamColor | COMMON 0, UNCOMMON 1, RARE 2, EPIC 3, LEGENDARY 4, BOSS_1 10, BOSS_2 11, BOSS_3 12",
            "message EnemyStats reserved 1-9,11-18,23,25-26,31 | movement 10 EnemyMovement; spawn_type 19 EnemySpawnType; visuals 20 EnemyVisuals; " +
                "state 21 EnemyStateParameters; attack 22 EnemyAttackStats; health 24 EnemyHealth; audio 27 EnemyAudio; splitter 28 EnemySplitter; " +
                "enemy_descriptor 29 EnemyDescriptor; charge 30 EnemyCharge; henchmen 32 EnemyHenchmen; classMask 33 EnemyClassMask;",
            "message EnemySplitter reserved 1-4 | children 5 repeated EnemyStats; level 6 int32;",
            "message EnemyHenchmen | henchmen 1 repeated EnemyStats; delay 2 float; duration 3 float; weight 4 float;",
            "message EnemyHealth | base_health 1 uint32; max_health 2 uint32;",
            "message EnemyVisuals reserved 2,6-7 | asset 1 string; team_intensity 3 float; team_emissive_intensity 4 float; leave_corpse 5 bool; " +
                "size_factor 8 float; impact_effect 9 CDGoreType; new_animation_system 10 bool; team_color 11 TeamColor; fly_height 12 float;",
            "message EnemyStateParameters | dyingTime 1 float; idle_delay_base 2 float; idle_delay_random 3 float; attack_weight 4 float; " +
                "movement_weight 5 float; spawn_delay_base 6 float; spawn_delay_random 7 float; attack_min_delay 8 float; movement_min_delay 9 float; " +
                "charge_weight 10 float; movement_initial_delay 11 float; attack_initial_delay 12 float;",
            "message EnemyAttackStats | ranged 1 repeated EnemyAttack; melee 2 EnemyMeleeAttack; aura 3 EnemyDamageAura;",
            "message EnemyDamageAura reserved 1 | radius 2 float;",
            "message EnemyMeleeAttack reserved 1 | radius 2 float; pre_attack_duration 3 float; attack_duration 4 float; knockback_distance 5 float; " +
                "attack_sounds 6 repeated string;",
            "message EnemyMovement | speed 1 float; stride_lower 2 float; stride_upper 3 float; type 4 EnemyMovementType; pushback_radius 5 float; " +
                "movement_start_attack 6 EnemyAttack; teleport_start_duration 7 float; teleport_duration 8 float; teleport_end_duration 9 float; " +
                "dash 10 EnemyDash; teleport_is_visible 11 bool; range 12 float; flying 13 bool;",
            "message EnemyDash | amount 1 float; duration 2 float; min_cooldown 3 float; max_cooldown 4 float;",
            "message EnemyCharge | type 1 EnemyChargeType; pre_duration 2 float; speed 3 float; duration 4 float; trail 5 EnemyTrail; min_delay 6 float;",
            "message EnemyTrail reserved 1 | duration 2 float; width 3 float;",
            "message EnemyAudio | death 1 repeated string; move 2 repeated string; attack 3 repeated string; charge 4 repeated string;",
            "message EnemyAttack reserved 2 | type 1 CDProjectileType; pre_attack_duration 3 float; attack_duration 4 float; " +
                "projectile 5 EnemyProjectile; weight 6 float; count 7 uint32; interval 8 float; spread 9 float; target 10 EnemyAttackTarget; " +
                "pattern 11 EnemyAttackPattern; pattern_size 13 float; visuals 14 EnemyAttackVisuals; cooldown 15 float; laser_sight 16 bool; " +
                "aim_stop_duration 17 float; burst 18 EnemyBurstInfo; attack_sounds 19 repeated string; area_effect 20 EnemyAreaEffect; base_delay 21 float; " +
                "delay_alert 22 AlertType; keep_orientation 23 bool; offset_factor 24 float; attack_sounds_delay 25 float; damage_mask 26 CDDamageMask;",
            "message EnemyBurstInfo | count 1 uint32; type 2 BurstType; offset 3 float;",
            "message EnemyAttackVisuals | animation_hint 1 EnemyAttackAnimationHint;",
            "message EnemyAreaEffect | type 1 CDAreaEffectType; radius 2 float; duration 3 float;",
            "message EnemyProjectile reserved 2,7,10,13-14 | speed 1 float; time_to_live 3 float; asset 4 string; impact_asset 5 string; " +
                "splash_asset 6 string; impact_radius 8 float; impact_audio 9 string; ricochet_count 11 uint32; impact_alert 12 AlertType; " +
                "speed_variance 15 float; native_projectile 16 bool; through_walls 17 bool; collision_radius 18 float; ballistic_height 19 float; " +
                "visual 20 CDProjectileVisual; trail 21 CDTrailEffectConfig;",
        }),
    };
}
