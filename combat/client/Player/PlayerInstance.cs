using System.Numerics;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The soldier in a combat: moves on the navigation mesh from the stick direction and takes the
/// simulation's damage. Health lives in the combat record, the pose in the simulation.
/// </summary>
public class PlayerInstance : Component
{
    public CombatController? Controller;

    Vector2? inputDirection;

    /// <summary>The simulation pose as a world point (x, 0, y).</summary>
    public Vector3 Position
    {
        get
        {
            var p = Controller?.Context.Data.Player?.Local?.Pose?.Position;
            return p == null ? Transform.Position : new Vector3(p.X, 0f, p.Y);
        }
    }

    public uint MaxHealth => Controller?.Context.Views.Player.MaxHealth ?? 0;

    public uint Health
    {
        get
        {
            ulong received = Controller?.CombatState?.Player?.DamageReceived ?? 0;
            return received >= MaxHealth ? 0 : (uint)(MaxHealth - received);
        }
    }

    public bool IsDead => Controller != null && Health == 0;

    public bool CanMove => !IsDead;

    public Vector2? InputDirection => inputDirection;

    /// <summary>A squared length below 0.1 is no input; anything else is normalized.</summary>
    public void SetInputDirection(float x, float y)
    {
        var v = new Vector2(x, y);
        inputDirection = v.LengthSquared() < 0.1f ? null : Vector2.Normalize(v);
    }

    public void SetInputDirection(Vector2 v) => SetInputDirection(v.X, v.Y);

    public void EnterNewStage() => inputDirection = null;

    /// <summary>Takes a hit; returns the damage taken.</summary>
    public virtual uint TakeDamage(uint totalDamage, Vector3 direction, CDDamageMask mask)
    {
        var record = Controller?.CombatState?.Player;
        if (record == null || IsDead)
            return 0;
        record.DamageReceived += totalDamage;
        Controller!.Save(false);
        return totalDamage;
    }

    public void RechargeShields() { }

    protected override void OnFixedStep()
    {
        var context = Controller?.Context;
        if (context == null || inputDirection is not { } dir || IsDead)
            return;
        float speed = context.Views.Player.PlayerRunSpeed;
        float dt = Time.FixedDeltaTime;
        context.Simulator.Player.MoveTrait.MoveAlong(new Vec2(dir.X * speed * dt, dir.Y * speed * dt));
        context.Simulator.Player.AimAt(new Vec2(dir.X, dir.Y));
    }

    protected override void OnFrame() => Transform.Position = Position;
}
