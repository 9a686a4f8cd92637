using System.Security.Cryptography;
using System.Text;
using QM.Runtime;
using QM.Server.Store;

namespace QM.Server.Features;

/// <summary>
/// Account recovery tokens: issued through the control channel for one player, good for one
/// successful recovery within 24 hours, kept in the store only as their SHA-256 hash.
/// </summary>
internal static class Recovery
{
    public const long TokenLifetimeMs = 24L * 60 * 60 * 1000;

    /// <summary>Characters of a token, from the protocol's random alphabet (192 bits).</summary>
    public const int TokenLength = 32;

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new token for the player; only its hash is stored.</summary>
    public static string Issue(StoreTransaction tx, string playerId, long now)
    {
        var token = QMCrypto.SecureRandomString(TokenLength);
        tx.InsertRecoveryToken(Hash(token), playerId, now, now + TokenLifetimeMs);
        return token;
    }

    /// <summary>
    /// Takes a token: the player it recovers, or null (unknown, expired or used; the reason in
    /// <paramref name="why"/>). A taken token is used up.
    /// </summary>
    public static string? Redeem(StoreTransaction tx, string token, long now, out string why)
    {
        why = "";
        if (token.Length == 0)
        {
            why = "no token";
            return null;
        }
        var row = tx.FindRecoveryToken(Hash(token));
        if (row == null)
        {
            why = "unknown token";
            return null;
        }
        if (now >= row.ExpiresMs)
        {
            why = "token expired";
            return null;
        }
        if (row.UsedMs != 0 || !tx.UseRecoveryToken(row.TokenHash, now))
        {
            why = "token already used";
            return null;
        }
        return row.PlayerId;
    }
}
