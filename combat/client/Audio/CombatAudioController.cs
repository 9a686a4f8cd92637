using QM.Platform;

namespace Quillmarsh;

/// <summary>The combat's sounds and music.</summary>
public class CombatAudioController : BaseController
{
    public bool IsMusicMuffled { get; private set; }

    /// <summary>Muffles the music while the combat is paused.</summary>
    public void MuffleMusic(bool muffle) => IsMusicMuffled = muffle;

    /// <summary>Stops what the stage left playing.</summary>
    public void Clear() { }

    /// <summary>An enemy took damage at the transform.</summary>
    public void PlayEnemyDamage(Transform at) { }

    /// <summary>The exit door opened.</summary>
    public void PlayDoorSound(Transform at) { }

    /// <summary>A booster was chosen.</summary>
    public void PlayBoosterPickup(Transform at) { }
}
