using System.Numerics;
using QM.Platform;

namespace Quillmarsh;

/// <summary>
/// The soldier's sub-controller: makes the one <see cref="PlayerInstance"/> of the combat at the first
/// stage load and hands it every new stage.
/// </summary>
public class PlayerController : BaseController
{
    /// <summary>The pace of the run animation at speed multiplier 1, in units a second.</summary>
    public const float AnimationRunSpeed = 3.132f;

    /// <summary>The soldier, made at the first stage load (not by the scene).</summary>
    [Optional] public PlayerInstance? playerInstance;

    /// <summary>Builds the soldier under the given parent; the code-built soldier unless a scene sets another.</summary>
    public Func<Transform?, PlayerInstance> playerPrefab = SoldierTemplate.Build;

    /// <summary>Parent of the soldier in the scene (the combat's live-play root).</summary>
    public Transform playerRoot = null!;

    public override void LoadStage()
    {
        if (playerInstance == null)
        {
            playerInstance = playerPrefab(playerRoot);
            playerInstance.Transform.LocalPosition = Vector3.Zero;
            playerInstance.Controller = controller;
            var context = controller.Context;
            float run = context.Views.Player.PlayerRunSpeed * (context.State.Config?.BaseStats?.MoveSpeedMod ?? 0f);
            playerInstance.animator?.SetFloat("RunSpeedMultiplier", run / AnimationRunSpeed);
        }
        playerInstance.EnterNewStage();
    }

    public Vector3 Position => playerInstance?.Position ?? Vector3.Zero;

    public bool IsDead => playerInstance != null && playerInstance.IsDead;

    public bool CanMove => playerInstance != null && playerInstance.CanMove;

    public bool IsAtFullHealth => playerInstance != null && playerInstance.Health >= playerInstance.MaxHealth();

    /// <summary>An enemy died: the lifesteal share of the base health comes back, at least 1 point.</summary>
    public void Lifesteal()
    {
        var view = Views?.Player;
        if (playerInstance == null || view == null || !(view.LifestealFraction > 0f))
            return;
        uint heal = Math.Max(1u, (uint)(view.LifestealFraction * playerInstance.BaseHealth()));
        playerInstance.Heal(heal);
    }
}
