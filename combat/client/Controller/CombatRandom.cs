using QM.Runtime;

namespace Quillmarsh;

/// <summary>
/// The client's own generator for draws that change the simulation (spread, crits, evasion, finisher
/// gore, split points, gore bursts, and every draw of the enemies' behaviour): re-seeded once per stage from the combat seed and the stage index,
/// on a stream of its own so that it never repeats the simulation's stage generator. Looks that the
/// simulation never sees stay on <c>EngineRandom</c>.
/// </summary>
public sealed class CombatRandom
{
    // Distinct from the simulation's stream, which is the stage index itself.
    const ulong StreamBase = 0x51A7_C11E_0000_0000UL;

    readonly PCG pcg = new();

    /// <summary>The stage the generator was last seeded for.</summary>
    public int Stage { get; private set; } = int.MinValue;

    /// <summary>Re-seeds for the stage: the same seed and stage always give the same sequence.</summary>
    public void Seed(ulong combatSeed, int stage)
    {
        Stage = stage;
        pcg.Initialize(combatSeed, StreamBase ^ unchecked((ulong)(uint)stage));
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (pcg.Random32() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => max <= min ? min : min + Value() * (max - min);

    /// <summary>A whole number in [min, max); min when max ≤ min + 1.</summary>
    public int Range(int min, int max) => pcg.RandomMinMax(min, max);

    /// <summary>True with the given chance: a draw strictly below it, so chance 0 never and chance 1 always.</summary>
    public bool Chance(float chance) => Value() < chance;

    public uint NextUInt() => pcg.Random32();

    /// <summary>A unit vector on the ground plane, in a uniformly drawn direction.</summary>
    public System.Numerics.Vector3 DirectionPlanar() => Turned(Range(0f, 360f));

    /// <summary>Forward turned by an angle in [min, max) plus a random quarter turn: a diagonal heading.</summary>
    public System.Numerics.Vector3 DiagDirection(float minAngle, float maxAngle)
    {
        float u = Value();
        int k = Range(0, 4);
        return Turned(minAngle + u * (maxAngle - minAngle) + 90f * k);
    }

    static System.Numerics.Vector3 Turned(float degrees) =>
        System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ,
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degrees * MathF.PI / 180f));
}
