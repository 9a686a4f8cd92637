namespace QM.Bench.Reliability;

/// <summary>The ways a store file is damaged in the matrix.</summary>
public static class Damage
{
    public static readonly string[] Kinds = ["half", "empty", "flip-first", "flip-middle", "flip-last", "other-install"];

    /// <summary>True for damage that changes the file's bytes (the client must notice it).</summary>
    public static bool IsByteDamage(string kind) => kind != "other-install";

    /// <summary>The damaged bytes of <paramref name="bytes"/>; "other-install" is done by the caller.</summary>
    public static byte[] Apply(string kind, byte[] bytes) => kind switch
    {
        "half" => bytes[..(bytes.Length / 2)],
        "empty" => [],
        "flip-first" => Flip(bytes, 0),
        "flip-middle" => Flip(bytes, bytes.Length / 2),
        "flip-last" => Flip(bytes, bytes.Length - 1),
        _ => throw new ArgumentException("no byte damage " + kind, nameof(kind)),
    };

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length > 0)
            copy[Math.Clamp(at, 0, copy.Length - 1)] ^= 0x10;
        return copy;
    }
}
