/*
 * Checks which state the enemy model's animator reaches when its parameters are set by hand, with
 * no AI running. Model builds a zombie actor on a fresh headless host and sets the scheme flag;
 * the tests then set parameters or play a state, and step the host in 0.02 s ticks before reading
 * the current state. For the legacy scheme they check the transitions, for the newer one that none
 * happens.
 */
using QM.Platform;

namespace Quillmarsh.Tests.Enemies;

/// <summary>The enemy model's animator: the legacy scheme's parameter-driven transitions.</summary>
[Collection(ProcessState.Collection)]
public sealed class EnemyAnimationTests
{
    /// <summary>
    /// The order matters: statics are reset before the host is made, and the scheme is chosen
    /// before the first step, so that step already runs under it.
    /// </summary>
    static (HeadlessHost Host, Animator Animator) Model(bool legacy)
    {
        CombatWorld.ResetStatics();
        var host = new HeadlessHost();
        var actor = EnemyTemplates.BuildZombie(null);
        actor.Enabled = false;   // the model alone, without a combat to act in
        var animator = actor.GetComponent<Animator>()!;
        animator.SetBool(EnemyAnimParams.LegacyScheme, legacy);
        host.Step(1, 0.02);
        return (host, animator);
    }

    /// <summary>
    /// The rows fix the precedence: attacking holds back Moving, pre-charging beats moving,
    /// charging beats pre-charging, and dead beats moving and charging.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Idle")]
    [InlineData(new[] { EnemyAnimParams.IsMoving }, "Moving")]
    [InlineData(new[] { EnemyAnimParams.IsMoving, EnemyAnimParams.IsAttacking }, "Idle")]
    [InlineData(new[] { EnemyAnimParams.IsMoving, EnemyAnimParams.IsPreCharging }, "PreCharging")]
    [InlineData(new[] { EnemyAnimParams.IsPreCharging, EnemyAnimParams.IsCharging }, "Charging")]
    [InlineData(new[] { EnemyAnimParams.IsMoving, EnemyAnimParams.IsCharging, EnemyAnimParams.IsDead }, "Dead")]
    public void The_legacy_scheme_follows_the_parameters_the_AI_sets(string[] set, string expected)
    {
        var (host, animator) = Model(legacy: true);
        foreach (var p in set)
            animator.SetBool(p, true);
        host.Step(2, 0.02);
        Assert.Equal(expected, animator.CurrentStateInfo.Name);
    }

    [Fact]
    public void An_attack_returns_to_idle_only_at_its_end_and_a_teleport_is_not_cut_short()
    {
        var (host, animator) = Model(legacy: true);
        animator.Play(EnemyAnimParams.AttackingState);
        host.Step(25, 0.02);                                   // half of the one-second clip
        Assert.True(animator.IsInState(EnemyAnimParams.AttackingState));
        host.Step(30, 0.02);
        Assert.True(animator.IsInState(EnemyAnimParams.IdleState));

        animator.SetBool(EnemyAnimParams.IsMoving, true);
        animator.Play(EnemyAnimParams.TeleportOut);
        host.Step(10, 0.02);                                   // half of 0.4 s
        Assert.True(animator.IsInState(EnemyAnimParams.TeleportOut));
        // 25 steps make 0.5 s, past the 0.4 s clip. Only now may IsMoving, set before the teleport
        // began, take effect.
        host.Step(15, 0.02);
        Assert.True(animator.IsInState(EnemyAnimParams.MovingState));
    }

    [Fact]
    public void The_newer_scheme_is_left_to_play_its_states_itself()
    {
        var (host, animator) = Model(legacy: false);
        animator.Play("attack1");
        // Under the legacy scheme this flag leads to Dead; here 1.2 s of steps must leave the
        // played state alone.
        animator.SetBool(EnemyAnimParams.IsDead, true);
        host.Step(60, 0.02);
        Assert.Equal("attack1", animator.CurrentStateInfo.Name);
    }
}
