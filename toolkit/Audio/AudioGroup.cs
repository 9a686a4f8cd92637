namespace QM.Toolkit;

/// <summary>The kind of a sound: it sets how often and how many may play, and whether it loops on one source.</summary>
public enum AudioGroup
{
    None = 0,
    PlayerFire = 1,
    PlayerReload = 2,
    PlayerVocalization = 3,
    EnemyDamage = 4,
    EnemyAttack = 5,
    EnemyMove = 6,
    EnemyDeath = 7,
    EnemyProjectile = 8,
    CoinPickup = 9,
    Ambient = 10,
    PauseAmbient = 11,
    Footstep = 12,
}

/// <summary>The fixed rules of each group, applied by the pool exactly as they stand.</summary>
public static class AudioGroupProperties
{
    /// <summary>Least seconds of unscaled time between two sounds of the group that start; 0 for none.</summary>
    public static float RateLimit(AudioGroup group) => group switch
    {
        AudioGroup.PlayerFire => 0.02f,
        AudioGroup.PlayerVocalization or AudioGroup.EnemyDamage or AudioGroup.EnemyAttack
            or AudioGroup.EnemyProjectile or AudioGroup.CoinPickup => 0.1f,
        AudioGroup.Footstep => 0.3f,
        _ => 0f,
    };

    /// <summary>Most sources that may hold a sound of the group at once; -1 for no limit.</summary>
    public static int ConcurrencyLimit(AudioGroup group) => group switch
    {
        AudioGroup.PlayerFire => 8,
        AudioGroup.PlayerVocalization or AudioGroup.EnemyDamage or AudioGroup.EnemyAttack or AudioGroup.EnemyMove
            or AudioGroup.EnemyDeath or AudioGroup.EnemyProjectile or AudioGroup.CoinPickup => 3,
        _ => -1,
    };

    /// <summary>A new sound of the group replaces the one on its source instead of taking another.</summary>
    public static bool SingleSource(AudioGroup group) =>
        group is AudioGroup.PlayerReload or AudioGroup.Ambient or AudioGroup.PauseAmbient;

    public static bool IsLooping(AudioGroup group) => group is AudioGroup.Ambient or AudioGroup.PauseAmbient;
}
