using QM.Runtime;

namespace QM.Server.Session;

/// <summary>
/// Player ids, connection ids and challenge nonces: texts over the protocol's random alphabet.
/// From the secure source, or from a seeded generator when the server runs with a seed (tests and
/// reproducible sessions; key pairs always come from the secure source).
/// </summary>
internal sealed class IdSource
{
    private readonly Random? seeded;
    private readonly object gate = new();

    public IdSource(int? seed)
    {
        seeded = seed.HasValue ? new Random(seed.Value) : null;
    }

    public string Next(int length)
    {
        if (seeded == null)
            return QMCrypto.SecureRandomString(length);
        var chars = new char[length];
        lock (gate)
        {
            for (int i = 0; i < length; i++)
                chars[i] = QMCrypto.RandomStringAlphabet[seeded.Next(QMCrypto.RandomStringAlphabet.Length)];
        }
        return new string(chars);
    }
}
