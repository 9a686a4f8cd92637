using QM.Platform;

namespace QM.Toolkit;

/// <summary>How the soldier holds a gun: with both hands on a long gun, or the one-handed pistol grip.</summary>
public enum PlayerWeaponAnimOverride
{
    None = 0,
    Pistol = 1,
}

/// <summary>
/// The hold points of a gun model: where the right hand grips it, where the left hand rests and where
/// the shots leave the barrel. The soldier in combat, the menu soldier and the model viewer read them.
/// </summary>
public sealed class PlayerWeapon : Component
{
    public Transform? leftHandPosition;
    public Transform? rightHandOffset;
    public Transform? muzzleTip;
    public PlayerWeaponAnimOverride animationOverride;
}
