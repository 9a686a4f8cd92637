/*
 * Wraps an enemy's id in a value type compared by that id alone, which lets EnemyController key
 * its actor table with it.
 */
namespace Quillmarsh;

/// <summary>An enemy by its simulation id (its index in the enemy list plus 1); 0 is no enemy.</summary>
public struct EnemyHandle : IEquatable<EnemyHandle>
{
    public const int InvalidValue = 0;

    public int HandleValue;

    public EnemyHandle(int value) => HandleValue = value;

    /// <summary>
    /// Equal to a default handle, since InvalidValue is 0.
    /// </summary>
    public static EnemyHandle Invalid => new(InvalidValue);

    public readonly bool IsValid => HandleValue != InvalidValue;

    public readonly bool IsInvalid => HandleValue == InvalidValue;

    /// <summary>
    /// Changes this copy alone; copies made earlier, such as dictionary keys, keep their id.
    /// </summary>
    public void Invalidate() => HandleValue = InvalidValue;

    public readonly bool Equals(EnemyHandle other) => HandleValue == other.HandleValue;

    public override readonly bool Equals(object? obj) => obj is EnemyHandle other && Equals(other);

    /// <summary>
    /// Must stay in step with Equals, or dictionary lookups would miss.
    /// </summary>
    public override readonly int GetHashCode() => HandleValue;

    public static bool operator ==(EnemyHandle a, EnemyHandle b) => a.Equals(b);

    public static bool operator !=(EnemyHandle a, EnemyHandle b) => !a.Equals(b);

    public override readonly string ToString() => "enemy " + HandleValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
