using System.Numerics;
using QM.Platform;

namespace Quillmarsh;

/// <summary>
/// The soldier's sub-controller: makes the one <see cref="PlayerInstance"/> of the combat on the first
/// stage and hands it every new stage.
/// </summary>
public class PlayerController : BaseController
{
    public PlayerInstance? playerInstance;

    /// <summary>Parent of the soldier in the scene (the combat's live-play root).</summary>
    public Transform? playerRoot;

    public override void LoadStage()
    {
        if (playerInstance == null)
        {
            var obj = new SceneObject("Player", playerRoot);
            playerInstance = obj.AddComponent<PlayerInstance>(p => p.Controller = controller);
        }
        playerInstance.EnterNewStage();
    }

    public Vector3 Position => playerInstance?.Position ?? Vector3.Zero;

    public bool IsDead => playerInstance != null && playerInstance.IsDead;

    public bool CanMove => playerInstance != null && playerInstance.CanMove;
}
