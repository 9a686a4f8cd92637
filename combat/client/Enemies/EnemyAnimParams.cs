using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>Names of the enemy animator's parameters and states.</summary>
public static class EnemyAnimParams
{
    public const string IsMoving = "IsMoving";
    public const string IsAttacking = "IsAttacking";
    public const string IsDead = "IsDead";
    public const string IsPreCharging = "IsPreCharging";
    public const string IsCharging = "IsCharging";
    public const string AttackHint = "AttackHint";
    public const string RunSpeedMultiplier = "RunSpeedMultiplier";
    public const string AttackSpeed = "attack_speed";

    /// <summary>Set on the animator of an enemy that uses the legacy, parameter-driven scheme.</summary>
    public const string LegacyScheme = "LegacyScheme";

    // the legacy scheme's states
    public const string MovingState = "Moving";
    public const string IdleState = "Idle";
    public const string AttackingState = "Attacking";
    public const string TeleportOut = "TeleportOut";
    public const string TeleportIn = "TeleportIn";

    // the newer scheme's states, one per AI state
    public static readonly string[] NewStates =
        { "idle", "move", "attack1", "attack2", "melee", "death", "teleportout", "teleportin", "charge", "precharge", "finisheridle" };

    public static readonly string[] LegacyStates = { IdleState, MovingState, AttackingState, TeleportOut, TeleportIn, "Dead", "Charging" };

    /// <summary>
    /// The names above hashed once: the AI sets the parameters at every step and the legacy
    /// transitions read them every frame, for every enemy.
    /// </summary>
    public static class Hash
    {
        public static readonly int IsMoving = Animator.StringToHash(EnemyAnimParams.IsMoving);
        public static readonly int IsAttacking = Animator.StringToHash(EnemyAnimParams.IsAttacking);
        public static readonly int IsDead = Animator.StringToHash(EnemyAnimParams.IsDead);
        public static readonly int IsPreCharging = Animator.StringToHash(EnemyAnimParams.IsPreCharging);
        public static readonly int IsCharging = Animator.StringToHash(EnemyAnimParams.IsCharging);
        public static readonly int AttackHint = Animator.StringToHash(EnemyAnimParams.AttackHint);
        public static readonly int RunSpeedMultiplier = Animator.StringToHash(EnemyAnimParams.RunSpeedMultiplier);
        public static readonly int LegacyScheme = Animator.StringToHash(EnemyAnimParams.LegacyScheme);
        public static readonly int TeleportOut = Animator.StringToHash(EnemyAnimParams.TeleportOut);
        public static readonly int TeleportIn = Animator.StringToHash(EnemyAnimParams.TeleportIn);
        public static readonly int AttackingState = Animator.StringToHash(EnemyAnimParams.AttackingState);
    }
}
