/*
 * Plays the server's end in memory against one ProtoStream and feeds it damaged bytes, to see how
 * the client's transport takes them. FuzzCommand picks a kind and a seeded Random and calls Case,
 * which stops at the stage its kind targets: before the server's handshake, with a damaged
 * handshake, or after a valid one with enciphered frames. The stream's events only set flags,
 * which Outcome turns into the answer.
 */
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Runtime;
using QM.Sync;

namespace QM.Bench.Reliability;

/// <summary>
/// The same kinds of mutation into the client's side of the wire: the sync client's byte stream
/// (<see cref="ProtoStream"/>) fed by a harness-made server end that answers its handshake
/// properly or not, then sends bad sizes, inflate bombs, random enciphered bytes or random
/// protobuf. Every case must end in the stream's own error or a quiet wait, never an exception
/// out of it; each is bounded in time.
/// </summary>
public static class ClientWireFuzz
{
    /// <summary>
    /// "c-random-protobuf" has no label in Case and runs as the default branch, so a kind added
    /// here without its own label would run as random protobuf too.
    /// </summary>
    public static readonly string[] Kinds = ["c-random-first", "c-flipped-handshake", "c-truncated-handshake", "c-bad-sizes", "c-bomb", "c-random-enciphered", "c-random-protobuf"];

    /// <summary>One case; answers its outcome ("error", "message", "quiet") or "crash: …".</summary>
    public static string Case(string kind, Random random)
    {
        using var stream = new ProtoStream("fuzz");
        byte[]? hello = null;
        stream.OnSendData += b => hello ??= b;
        bool error = false, message = false;
        stream.OnError += (_, _, _) => error = true;
        stream.OnReceivedMessage += _ => message = true;
        try
        {
            // PublicKey is read only after this call; the server's side of the shared secret is
            // computed from it.
            stream.SendHandshake();
            var clientPublic = stream.PublicKey!;
            if (kind == "c-random-first")
            {
                stream.Receive(Mutations.RandomBytes(random, 1, 2048));
                return Outcome(error, message);
            }
            var serverPrivate = QMCrypto.GeneratePrivateKey();
            var serverPublic = QMCrypto.GeneratePublicKey(serverPrivate);
            var secret = QMCrypto.ComputeSharedSecret(serverPrivate, clientPublic);
            using var encoder = new FlateEncoder();
            byte[] Frame(Message m)
            {
                // The header carries the packed length, then the inflated one, ahead of the
                // deflated body. The handshake goes out like this, unenciphered.
                var body = m.ToByteArray();
                var packed = encoder.Encode(body);
                return Mutations.Header((uint)packed.Length, (uint)body.Length).Concat(packed).ToArray();
            }
            var handshake = Frame(new Message
            {
                SvHandshake = new SvHandshake
                {
                    ProtoVersion = (uint)ProtocolEnums.ProtocolVersion,
                    PublicKey = ByteString.CopyFrom(serverPublic),
                    KeySignature = ByteString.CopyFrom(QMCrypto.ComputeKeySignature(secret, serverPublic, clientPublic)),
                    ServerVersion = "fuzz",
                },
            });
            switch (kind)
            {
                case "c-flipped-handshake":
                    stream.Receive(Mutations.FlipBits(random, handshake));
                    return Outcome(error, message);
                case "c-truncated-handshake":
                    stream.Receive(Mutations.Truncate(random, handshake));
                    return Outcome(error, message);
            }
            stream.Receive(handshake);
            // The nonce is the head of the server's public key. The keystream starts at the first
            // byte after the handshake.
            var cipher = new ChaCha20(secret, serverPublic[..ProtoStream.NonceLength]);
            byte[] Encipher(byte[] plain)
            {
                var output = new byte[plain.Length];
                cipher.XOR(plain, output);
                return output;
            }
            switch (kind)
            {
                case "c-bad-sizes":
                {
                    var body = Mutations.RandomBytes(random, 1, 64);
                    var (c, u) = Mutations.BadSizes(random, body.Length);
                    stream.Receive(Encipher(Mutations.Header(c, u).Concat(body).ToArray()));
                    break;
                }
                case "c-bomb":
                {
                    var bomb = encoder.Encode(new byte[random.Next(2, 9) * 1024 * 1024]);
                    // The header claims 1000 inflated bytes for 2 to 8 MiB of zeros. The packed
                    // length and the bytes sent are capped at the same 131072, so only the
                    // inflated size is false.
                    stream.Receive(Encipher(Mutations.Header((uint)Math.Min(bomb.Length, 131072), 1000).Concat(bomb.Take(131072)).ToArray()));
                    break;
                }
                case "c-random-enciphered":
                    stream.Receive(Encipher(Mutations.RandomBytes(random, 1, 4096)));
                    break;
                default:
                {
                    var body = Mutations.RandomBytes(random, 0, 256);
                    var packed = encoder.Encode(body);
                    // The inflated size is true here, so the random bytes can get past inflating
                    // and meet the protobuf parser.
                    stream.Receive(Encipher(Mutations.Header((uint)Math.Max(1, packed.Length), (uint)body.Length).Concat(packed).ToArray()));
                    break;
                }
            }
            return Outcome(error, message);
        }
        catch (Exception ex)
        {
            // FuzzCommand tells a crash by this prefix.
            return "crash: " + ex.GetType().Name + ": " + ex.Message;
        }
    }

    /// <summary>
    /// An error outranks a message: a stream that delivered one and then failed counts as "error".
    /// </summary>
    static string Outcome(bool error, bool message) => error ? "error" : message ? "message" : "quiet";
}
