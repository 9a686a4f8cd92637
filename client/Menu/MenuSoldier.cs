using System.Numerics;
using QM.Data.Equipment;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Client;

/// <summary>
/// The soldier standing in the menu's backdrop with the equipped gun: every frame it compares the
/// predicted primary weapon with the one shown and, when it changed, builds the new gun in the right
/// hand, switches the hold for pistols and keeps the left hand on a long gun's fore-end.
/// </summary>
public sealed class MenuSoldier : Component
{
    public const string IsMenuParameter = "IsMenu";

    public PlayerWeapon? playerWeapon;
    public EquipmentPiece? currentWeapon;
    public bool isPistol;
    public Animator? anim;
    public Transform? playerWeaponRoot;
    public Transform? pistolOffset;
    public Transform? leftHand;
    public SoldierAnimations? pistolAnimOverride;
    public SoldierAnimations? animController;

    /// <summary>How many times a gun model was built (a second equal piece builds none).</summary>
    public int WeaponLoads { get; private set; }

    protected override void OnStarted() => anim?.SetBool(IsMenuParameter, true);

    protected override void OnFrame() => CheckWeapon();

    public void CheckWeapon()
    {
        var equipment = SyncController.Context?.Equipment;
        var piece = equipment?.PieceForSlot(EquipmentSlot.PrimaryWeapon);
        if (piece == null || piece.Equals(currentWeapon)) return;
        currentWeapon = piece.Clone();
        var resolver = QM.Sync.SyncEquipment.ResolverForPiece(piece);
        if (resolver == null) return;
        // the gun with its hold points at its root (the viewer's model wraps them one level down)
        var key = resolver.PlayerWeaponAssetKey(equipment!.ContextForPiece(piece));
        if (playerWeaponRoot.IsAlive()) playerWeaponRoot!.DestroyChildren();
        WeaponLoads++;
        AssetController.InstantiateAsset<PlayerWeapon>(key, playerWeaponRoot, weapon =>
        {
            if (weapon == null) return;
            playerWeapon = weapon;
            if (weapon.rightHandOffset == null)
            {
                Log.W("Weapon has no Right Hand Offset!");
                return;
            }
            weapon.Transform.LocalPosition = weapon.rightHandOffset.LocalPosition;
        });
        if (anim == null || playerWeapon == null) return;
        isPistol = playerWeapon.animationOverride == PlayerWeaponAnimOverride.Pistol;
        (isPistol ? pistolAnimOverride : animController)?.Install(anim);
        if (pistolOffset.IsAlive())
        {
            pistolOffset!.LocalRotation = isPistol
                ? Quaternion.CreateFromYawPitchRoll(Deg(359.50085f), Deg(356.52032f), Deg(322.28494f))
                : Quaternion.Identity;
            pistolOffset.LocalPosition = isPistol ? new Vector3(0.0552f, 0.0562f, -0.0095f) : Vector3.Zero;
        }
    }

    static float Deg(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>The hand pass after the pose: the left hand takes the long gun's fore-end.</summary>
    protected override void OnLateFrame()
    {
        anim?.SetBool(IsMenuParameter, true);
        if (anim == null || !playerWeapon.IsAlive() || isPistol || !leftHand.IsAlive()) return;
        var goal = playerWeapon!.leftHandPosition;
        if (goal == null) return;
        leftHand!.Position = goal.Position;
        leftHand.Rotation = goal.Rotation;
    }
}
