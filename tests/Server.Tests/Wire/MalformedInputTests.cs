/*
 * Sends one kind of malformed input per case and checks that the sender is cut off without an
 * error message while another player's session goes on. A name from Cases selects the input in
 * SendBadInputAsync, which breaks either the opening exchange or, after a proper handshake, a
 * later message. Header and BadProtobuf build the frames for the later kind, so that just one
 * layer is wrong at a time.
 */
using System.Buffers.Binary;
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Server.Tests.Wire;

/// <summary>Bad input ends only its own connection, with one log line and no reply; the server keeps serving.</summary>
public sealed class MalformedInputTests
{
    /// <summary>
    /// Each name must have a branch in SendBadInputAsync; an unknown one completes the handshake
    /// and then throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases() => new()
    {
        "length 0",
        "length 131073",
        "garbage first frame",
        "wrong tag",
        "short key",
        "low-order key",
        "size above 1 MiB",
        "corrupt deflate",
        "bad protobuf",
        "text message",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadInputClosesOnlyItsConnection(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var (bystander, _, _) = await server.NewPlayerAsync();
        int logBefore;
        // Counted after the bystander's login, so that Skip leaves the lines of that login out of
        // the search below.
        lock (server.Log)
            logBefore = server.Log.Count;

        var client = await TestClient.ConnectAsync(server.Address);
        await SendBadInputAsync(client, kind);
        // Only SvError is ruled out, so ordinary messages already on their way do not fail the
        // case.
        var seen = await client.UntilClosedAsync();
        Assert.DoesNotContain(seen, m => m.MessageCase == Message.MessageOneofCase.SvError);
        await client.DisposeAsync();

        // One warning names the fault.
        lock (server.Log)
            Assert.Single(server.Log.Skip(logBefore), line => line.Contains("closed without reply", StringComparison.Ordinal));

        await bystander.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
        await bystander.ExpectAsync(Message.MessageOneofCase.SvMetaState);
        await bystander.DisposeAsync();
    }

    [Fact]
    public async Task CompressedBytesThatInflateToNothingDoNotPileUp()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _, _) = await server.NewPlayerAsync();

        // Frames of U = 0 read nothing from their body, so the bytes would wait for ever.
        var frame = Header(131072, 0, new byte[131072]);
        // The length 131072 is one below the refused 131073, so no frame is wrong by its length.
        // What must end the connection is the unread bytes adding up over the three sends.
        for (int i = 0; i < 3; i++)
            await client.SendRawAsync(client.Encipher(frame));
        var seen = await client.UntilClosedAsync();
        Assert.DoesNotContain(seen, m => m.MessageCase == Message.MessageOneofCase.SvError);
        lock (server.Log)
            Assert.Contains(server.Log, line => line.Contains("closed without reply", StringComparison.Ordinal));
        await client.DisposeAsync();
    }

    private static async Task SendBadInputAsync(TestClient client, string kind)
    {
        // Kinds handled here return early. The rest leave the switch without a match and are sent
        // after the handshake below.
        switch (kind)
        {
            case "length 0":
                await client.SendRawAsync([0, 0, 0, 0]);
                return;
            case "length 131073":
                var big = new byte[8];
                BinaryPrimitives.WriteUInt32LittleEndian(big, 131073);
                await client.SendRawAsync(big);
                return;
            case "garbage first frame":
                await client.SendPlainAsync([0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
                return;
            case "wrong tag":
                var hs = TestClient.Handshake(client.PublicKey);
                hs.Tag = 0x4E524955;
                await client.SendHandshakeAsync(hs);
                return;
            case "short key":
                // Sends 16 bytes where the next case uses a 32-byte key.
                await client.SendHandshakeAsync(TestClient.Handshake(client.PublicKey[..16]));
                return;
            case "low-order key":
                // The point of order 1 (u = 1) gives the all-zero secret with every private key.
                var lowOrder = new byte[32];
                lowOrder[0] = 1;
                await client.SendHandshakeAsync(TestClient.Handshake(lowOrder));
                return;
            case "text message":
                // The handshake is completed first, so the message being text and not binary is
                // the only fault.
                await client.SendHandshakeAsync();
                await client.ExpectAsync(Message.MessageOneofCase.SvHandshake);
                await client.ExpectAsync(Message.MessageOneofCase.SvLoginChallenge);
                await client.SendTextAsync("hello");
                return;
        }

        await client.SendHandshakeAsync();
        await client.ExpectAsync(Message.MessageOneofCase.SvHandshake);
        await client.ExpectAsync(Message.MessageOneofCase.SvLoginChallenge);
        // 1048577 is 1024 × 1024 + 1, one byte over the limit. In the corrupt case the length 6 is
        // true, but the low three bits of 0xFF announce a final block of type 3, which DEFLATE
        // reserves, so inflating fails at once.
        byte[] frame = kind switch
        {
            "size above 1 MiB" => Header(16, 1048577, new byte[16]),
            "corrupt deflate" => Header(6, 20, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]),
            "bad protobuf" => BadProtobuf(),
            _ => throw new ArgumentException(kind),
        };
        await client.SendRawAsync(client.Encipher(frame));
    }

    /// <summary>
    /// Writes the body length and the inflated size as little-endian numbers, then the body.
    /// Neither number is checked against the body, which lets a caller announce a false size.
    /// </summary>
    private static byte[] Header(int c, int u, byte[] body)
    {
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)c);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)u);
        body.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>Valid DEFLATE of bytes that are no envelope (a field with wire type 7).</summary>
    private static byte[] BadProtobuf()
    {
        byte[] body = [0x0F, 0x01, 0x02];
        using var encoder = new FlateEncoder();
        var compressed = encoder.Encode(body);
        // Both sizes are true, so the frame passes the length check and inflates properly; only
        // the parsing of the message can fail.
        return Header(compressed.Length, body.Length, compressed);
    }
}
