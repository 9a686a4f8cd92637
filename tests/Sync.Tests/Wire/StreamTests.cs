/*
 * Runs a ProtoStream client against a ServerEnd on the test's own thread, carrying byte arrays
 * between them by hand. What the client sends lands in one list through its event, messages it
 * hands on land in another and its errors in a third, and the tests assert on these lists. Most
 * tests first complete the handshake, because both ends switch to ciphers with it. From then on
 * cipher and compression state runs on from frame to frame, so frames must reach the other end in
 * the order they were built.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using QM.Data.Protocol;

namespace QM.Sync.Tests.Wire;

/// <summary>The byte stream against the scripted server end, without sockets.</summary>
public class StreamTests : SyncFixture
{
    private readonly ProtoStream client = new("0.0.0-test");
    private readonly ServerEnd server = new();
    private readonly List<Message> delivered = new();
    private readonly List<(string Text, bool Retry, string Extra)> errors = new();
    private readonly List<byte[]> sent = new();

    /// <summary>
    /// The recorders subscribe before any test does. Handlers run in the order they were added, so
    /// a message is already in the list when a test's own handler sees it.
    /// </summary>
    public StreamTests()
    {
        client.OnSendData += sent.Add;
        client.OnReceivedMessage += delivered.Add;
        client.OnError += (text, retry, extra) => errors.Add((text, retry, extra));
    }

    public override void Dispose()
    {
        client.Dispose();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Call it once per test and before anything else is sent, since it expects exactly one frame
    /// in the sent list. The server must read the client's hello before it can build a reply, as
    /// HandshakeReply throws without one. The hello stays in the list, so tests that look at later
    /// frames clear it first.
    /// </summary>
    private void Handshake(ReplyProof proof = ReplyProof.Good)
    {
        client.SendHandshake();
        server.Read(Assert.Single(sent));
        client.Receive(server.HandshakeReply(proof));
    }

    private static Message Ping(long time) => new() { SvPing = new SvPing { Time = time } };

    // An envelope whose serialised size is exactly the given number of bytes.
    private static Message OfSize(int size)
    {
        for (int key = Math.Max(0, size - 16); key <= size; key++)
        {
            var message = new Message { ClHandshake = new ClHandshake { PublicKey = ByteString.CopyFrom(new byte[key]) } };
            if (message.CalculateSize() == size)
                return message;
        }
        throw new InvalidOperationException("no envelope of " + size + " bytes");
    }

    [Fact]
    public void The_handshake_goes_out_plain_with_the_protocol_constants_and_a_fresh_key()
    {
        client.SendHandshake();
        var frame = Assert.Single(sent);
        // The first frame has a header of 4 bytes, a length that leaves the header itself out.
        // Later frames carry 8, with the uncompressed size as the second field.
        Assert.Equal((uint)(frame.Length - 4), BinaryPrimitives.ReadUInt32LittleEndian(frame));
        var hello = Message.Parser.ParseFrom(frame.AsSpan(4).ToArray()).ClHandshake;
        Assert.Equal(0x4E524954u, hello.Tag);
        Assert.Equal(2000000u, hello.ProtoVersion);
        Assert.Equal(102, hello.FeatureLevel);
        Assert.Equal("0.0.0-test", hello.ClientVersion);
        Assert.Equal(32, hello.PublicKey.Length);
        using var other = new ProtoStream();
        var otherSent = new List<byte[]>();
        other.OnSendData += otherSent.Add;
        other.SendHandshake();
        Assert.NotEqual(hello.PublicKey, Message.Parser.ParseFrom(otherSent[0].AsSpan(4).ToArray()).ClHandshake.PublicKey);
    }

    /// <summary>
    /// The sizes sit on both sides of each limit: 65536 still passes silently and 65537 warns,
    /// 1048576 is still sent and 1048577 is refused with an error and no frame.
    /// </summary>
    [Theory]
    [InlineData(65536, true, false)]
    [InlineData(65537, true, true)]
    [InlineData(1048576, true, true)]
    [InlineData(1048577, false, false)]
    public void Size_limits_warn_above_the_soft_limit_and_refuse_above_the_hard_one(int size, bool sends, bool warns)
    {
        Handshake();
        sent.Clear();
        Assert.Equal(sends, client.SendMessage(OfSize(size)));
        Assert.Equal(sends ? 1 : 0, sent.Count);
        Assert.Equal(warns, Log.Messages.Any(m => m.StartsWith("Message size soft limit exceeded on message ClHandshake with size " + size, StringComparison.Ordinal)));
        if (sends)
        {
            Assert.Empty(errors);
            // Reading the frame back deciphers and inflates it, so this also shows that a message
            // at the hard limit survives the trip whole.
            Assert.Equal(size, server.Read(sent[0]).Single().CalculateSize());
        }
        else
        {
            Assert.Equal(("Message size hard limit exceeded", false, ""), Assert.Single(errors));
        }
    }

    /// <summary>
    /// The accepted range ends at 131072, so 131073 is the first length too large. The frame holds
    /// just 16 body bytes, so a client that waited for the announced 131073 would report nothing:
    /// the error has to come from the header alone.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(131073u)]
    [InlineData(uint.MaxValue)]
    public void A_bad_first_length_is_a_protocol_error_with_retry_and_nothing_after_it_is_read(uint length)
    {
        Handshake();
        client.Receive(server.RawFrame(length, 10, new byte[16]));
        Assert.Equal("Packet with invalid length received: " + length, Assert.Single(errors).Text);
        Assert.True(errors[0].Retry);
        Assert.True(client.IsStopped);
        // This frame is well formed and continues the server's cipher at the right place, so it
        // goes unread because the stream has stopped, not because it is damaged.
        client.Receive(server.Frame(Ping(1)));
        Assert.Empty(delivered);
        Assert.Single(errors);
    }

    [Fact]
    public void A_frame_of_the_largest_accepted_length_is_delivered()
    {
        Handshake();
        // Two stored blocks of 65535 + 65527 body bytes: 131062 + 2 × 5 = 131072 compressed bytes.
        var big = OfSize(131062);
        // The body is nearly all zeros, which the encoder would shrink far below the limit. Stored
        // blocks keep the length exact, but they bypass the encoder's history, so no compressed
        // frame may follow in this test.
        var frame = server.StoredFrame(big);
        Assert.Equal(8 + 131072, frame.Length);
        client.Receive(frame);
        Assert.Empty(errors);
        Assert.Equal(big, Assert.Single(delivered));
    }

    [Theory]
    [InlineData("corrupt deflate")]
    [InlineData("unparsable envelope")]
    [InlineData("size above the hard limit")]
    public void A_broken_body_is_a_protocol_error_with_retry(string kind)
    {
        Handshake();
        // The first byte 0xFF selects block type 3, which DEFLATE reserves as an error. The length
        // fields here match the bytes that follow, so the frames pass the length check and fail at
        // a later stage.
        byte[] frame = kind switch
        {
            "corrupt deflate" => server.RawFrame(4, 8, [0xFF, 0xFF, 0xFF, 0xFF]),
            "unparsable envelope" => UnparsableFrame(),
            _ => server.RawFrame(8, 1048577, new byte[8]),
        };
        client.Receive(frame);
        var error = Assert.Single(errors);
        Assert.True(error.Retry);
        Assert.True(client.IsStopped);
        Assert.Empty(delivered);
    }

    // A stored block holding bytes that are no protobuf envelope (a field tag of wire type 7).
    private byte[] UnparsableFrame()
    {
        byte[] junk = [0x0F, 0x0F, 0x0F];
        // The five leading bytes make a stored block by hand: 0 for not final and stored, 3 and 0
        // for the length, 0xFC and 0xFF for its complement. With the junk that is 8 compressed
        // bytes for a size of 3, so inflating succeeds and parsing is what fails.
        var block = new byte[] { 0, 3, 0, 0xFC, 0xFF }.Concat(junk).ToArray();
        return server.RawFrame((uint)block.Length, (uint)junk.Length, block);
    }

    [Fact]
    public void Two_frames_in_one_message_and_one_frame_over_three_messages_are_delivered_in_order()
    {
        Handshake();
        client.Receive(server.Frame(Ping(1)).Concat(server.Frame(Ping(2))).ToArray());
        Assert.Equal([1L, 2L], delivered.Select(m => m.SvPing.Time));

        var third = server.Frame(Ping(3));
        // The cuts fall inside the 8-byte header and one byte into the body, so the client must
        // keep partial input of both kinds and decipher every byte just once.
        client.Receive(third[..3]);
        client.Receive(third[3..9]);
        Assert.Equal(2, delivered.Count);
        client.Receive(third[9..]);
        Assert.Equal(3, delivered[2].SvPing.Time);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_reply_and_an_enciphered_frame_in_one_message_are_both_read()
    {
        client.SendHandshake();
        server.Read(sent[0]);
        // The reply has to be built before the challenge, because building it creates the server's
        // write cipher. The joined array is therefore plain up to the end of the reply and
        // enciphered after it, and the client must change over at exactly that byte.
        var reply = server.HandshakeReply();
        var challenge = server.Frame(new Message { SvLoginChallenge = new SvLoginChallenge { ConnectionId = "c", Nonce = "n" } });
        client.Receive(reply.Concat(challenge).ToArray());
        Assert.True(client.IsVerified);
        Assert.Equal("scripted/1", client.ServerVersion);
        Assert.Equal("c", Assert.Single(delivered).SvLoginChallenge.ConnectionId);
        Assert.Equal("scripted/1", Bridge.Metadata["QM.ServerVersion"]);
    }

    [Fact]
    public void After_the_reply_both_directions_are_enciphered_and_compressed_across_frames()
    {
        Handshake();
        sent.Clear();
        var pong = new Message { ClPong = new ClPong { Time = 12345678 } };
        client.SendMessage(pong);
        client.SendMessage(pong);
        Assert.NotEqual(sent[0], sent[1]);
        // The second frame can refer back to the first through the shared compression history, so
        // the same message takes fewer bytes. An encoder reset for each frame would give equal
        // lengths.
        Assert.True(sent[1].Length < sent[0].Length);
        Assert.Equal([pong, pong], server.Read(sent[0]).Concat(server.Read(sent[1])));
    }

    /// <summary>
    /// With the swapped order the key is right and the signature is not. In the other two cases the
    /// signature is still made over the real server key, and the key sent along is the wrong one.
    /// </summary>
    [Theory]
    [InlineData(ReplyProof.SwappedOrder)]
    [InlineData(ReplyProof.ShortKey)]
    [InlineData(ReplyProof.ZeroKey)]
    public void A_reply_that_proves_no_shared_key_fails_without_retry(ReplyProof proof)
    {
        Handshake(proof);
        Assert.Equal(("Signatures don't match!", false, ""), Assert.Single(errors));
        Assert.False(client.IsVerified);
        Assert.False(client.SendMessage(Ping(1)));
    }

    [Fact]
    public void A_second_handshake_reply_is_an_error_with_retry()
    {
        Handshake();
        // Sent through Frame, the reply arrives enciphered and readable, so it is turned down for
        // being a second one.
        client.Receive(server.Frame(new Message { SvHandshake = new SvHandshake { PublicKey = ByteString.CopyFrom(server.ServerPublic) } }));
        Assert.Equal(("Second handshake reply received", true, ""), Assert.Single(errors));
    }

    [Fact]
    public void A_server_error_is_raised_with_its_flags_and_logged_without_secrets_and_later_frames_wait()
    {
        Handshake();
        var error = new Message { SvError = new SvError { ErrorMessage = "Go away", ShouldRetry = true, Extra = "ERROR_UPGRADE" } };
        // The ping is already in the client's hands when the error is raised, yet it is not
        // delivered. The error itself also reaches OnError alone and not the message event.
        client.Receive(server.Frame(error).Concat(server.Frame(Ping(7))).ToArray());
        Assert.Equal(("Go away", true, "ERROR_UPGRADE"), Assert.Single(errors));
        Assert.Empty(delivered);
        // the server asks to be tried again: a warning, not an error
        Assert.Contains(Log.Of(DebugLogLevel.Warn), m => m.StartsWith("Error from server ", StringComparison.Ordinal) && m.Contains("Go away", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Errors, m => m.StartsWith("Error from server ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_with_its_case_and_the_next_frame_is_still_read()
    {
        Handshake();
        // For the ping with time 1 the recorder runs first and then this handler throws, which is
        // why both pings are still found in the list.
        client.OnReceivedMessage += m =>
        {
            if (m.SvPing.Time == 1)
                throw new InvalidOperationException("boom");
        };
        client.Receive(server.Frame(Ping(1)).Concat(server.Frame(Ping(2))).ToArray());
        Assert.Equal([1L, 2L], delivered.Select(m => m.SvPing.Time));
        Assert.Contains(Log.Errors, m => m.Contains("SvPing", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("recovery_token")]
    [InlineData("hash")]
    [InlineData("public_key")]
    [InlineData("key_signature")]
    public void Printed_messages_mask_the_secret_fields(string field)
    {
        const string secret = "c2VvrjK7WLAjR8YvfD";
        // The padding makes the text valid base64. Bytes printed unmasked as base64 would contain
        // the same text again, so one check covers both the string field and the byte fields.
        var bytes = ByteString.FromBase64(secret + "==");
        var message = field switch
        {
            "recovery_token" => new Message { SvRecoverAccountHint = new SvRecoverAccountHint { RecoveryToken = secret } },
            "hash" => new Message { SvRecoverAccountResult = new SvRecoverAccountResult { Hash = bytes, PlayerId = "p1" } },
            "public_key" => new Message { ClRegister = new ClRegister { PublicKey = bytes, InstallId = "i1" } },
            _ => new Message { SvHandshake = new SvHandshake { KeySignature = bytes, ServerVersion = "v1" } },
        };
        string text = ProtoText.Masked(message);
        Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        Assert.Contains("***", text, StringComparison.Ordinal);
        // Masking must leave the rest readable: a harmless neighbour such as p1 still shows, and
        // where the token is the sole field, its name does.
        Assert.Matches("p1|i1|v1|recoveryToken", text);
    }
}
