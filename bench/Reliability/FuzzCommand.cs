/*
 * Drives seeded random cases into a local server and into the client's transport, and fails the
 * command on crashes, hangs, lost logins or memory that stays high. RunAsync works in batches:
 * server cases through OneCase, twelve at a time, then as many in-memory cases through
 * ClientWireFuzz, then one Flood and one NormalLogin to show the server still serves. Cases answer
 * with short outcome strings, which RunAsync tallies and partly matches by text, so a renamed
 * outcome must change in both places. One Random drawn from the seed picks the kinds and gives
 * each case a seed of its own. The server is stopped before its log is searched for crashes.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using QM.Data.Protocol;
using QM.Server;

namespace QM.Bench.Reliability;

/// <summary>
/// Mutated traffic into a local server's /connect, in batches of up to 32 connections at once:
/// random bytes over TCP and over the WebSocket, slow HTTP senders, truncated, oversized and
/// bit-flipped first frames, valid handshakes followed by bad frame sizes, inflate bombs, random
/// and repeated enciphered bytes, unparsable envelopes, messages before login and random protobuf
/// after login. Every case is bounded in time (past it: a hang). After each batch a normal
/// register and login must succeed; the process's resident memory is measured before and after.
/// </summary>
public static class FuzzCommand
{
    // below the server's 16 connections that may wait for their login, so the cases reach their
    // mutation; the flood case goes past it on purpose
    const int Concurrency = 12;
    /// <summary>
    /// Each of these is a slow RawTcp sender that never completes its request.
    /// </summary>
    const int FloodConnections = 32;
    /// <summary>
    /// Sets how often the flood and the normal login run: 1200 cases make batches of 500, 500 and
    /// 200, so three of each.
    /// </summary>
    const int BatchSize = 500;
    /// <summary>
    /// Longer than the 15 seconds RawTcp allows itself and the 5 seconds Ending waits by default,
    /// so a case that runs into one of those limits is counted as left open and not as a hang.
    /// </summary>
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// RunAsync draws evenly from this list and counts by it. "random-after-login" has no label in
    /// OneCase: it is what remains once the switches have passed, so a name added here without a
    /// label would run as that kind.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "tcp-random", "http-slow", "http-garbage", "ws-random-first", "ws-truncated-first", "ws-oversized-first",
        "ws-flipped-first", "ws-text", "bad-sizes", "inflate-bomb", "random-enciphered", "repeated-frame",
        "unparsable-envelope", "before-login", "random-after-login",
    ];

    /// <summary>
    /// Once a batch: a logged-in session, then 32 slow senders at once past the limit. The session's
    /// request must still be answered while they hold, and a new login must succeed after.
    /// </summary>
    static async Task<string> Flood(string address, Random random)
    {
        // The session logs in before the slow senders start, so it does not compete with them for
        // a place among the connections waiting to log in.
        await using var session = await WireClient.HandshakenAsync(address).ConfigureAwait(false);
        var credential = await session.RegisterAsync("fuzz.flood").ConfigureAwait(false);
        await session.LoginAsync(credential, "fuzz.flood").ConfigureAwait(false);
        var slow = Enumerable.Range(0, FloodConnections)
            .Select(_ => RawTcp(address, Encoding.ASCII.GetBytes("GET /connect HTTP/1.1\r\nHost: 127.0.0.1\r\n"), slow: true))
            .ToList();
        // The request goes out 0.5 to 1 second in, while the senders are still busy: their 40
        // bytes at 150 ms each take about 6 seconds.
        await Task.Delay(500 + random.Next(500)).ConfigureAwait(false);
        await session.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() }).ConfigureAwait(false);
        bool answered = false;
        try
        {
            // Other messages may come before the reply, so up to five are read, each with its own
            // 5 seconds. A null message counts as no match, and a timeout ends the loop with the
            // answer still missing.
            for (int i = 0; i < 5 && !answered; i++)
                answered = (await session.NextAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false))?.MessageCase == Message.MessageOneofCase.SvMetaState;
        }
        catch (TimeoutException)
        {
        }
        // The senders must be gone before the caller tries its normal login and starts the next
        // batch, or the flood would spill into both.
        await Task.WhenAll(slow).ConfigureAwait(false);
        return answered ? "flood-session-kept" : "flood-session-lost";
    }

    /// <summary>
    /// Answers the exit code from Figures: 0 when no failure was recorded, else 1. With zero cases
    /// the loop is skipped and only the first login and the memory check are made.
    /// </summary>
    public static async Task<int> RunAsync(int cases, int seed)
    {
        var figures = new Figures("fuzz");
        string dir = Harness.TempDir("fuzz");
        // The server's log callback can run on other threads, so adding and searching both take
        // the list's own lock.
        var log = new List<string>();
        // Port 0 lets the system choose a free port; the clients take the resulting one from
        // server.Address.
        var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDirectory = dir,
            EnableControl = true,
            Seed = seed,
            Log = line => { lock (log) log.Add(line); },
        }).ConfigureAwait(false);
        var outcomes = new Dictionary<string, int>();
        var perKind = Kinds.ToDictionary(k => k, _ => 0);
        var clientOutcomes = new Dictionary<string, int>();
        int hangs = 0, logins = 0, loginFailures = 0, clientCrashes = 0, clientHangs = 0;
        long rssBefore = 0, rssAfter = 0;
        try
        {
            // Comes before the first memory reading, so what a first register and login load for
            // good is already part of the baseline.
            if (!await NormalLogin(server.Address).ConfigureAwait(false))
                figures.Fail("the first normal login failed");
            rssBefore = SettledRss();
            var random = new Random(seed);
            for (int done = 0; done < cases;)
            {
                int batch = Math.Min(BatchSize, cases - done);
                // The kinds and seeds are drawn into a list before any case starts. Random is not
                // safe for use by several threads, and drawing inside the running cases would make
                // the sequence depend on timing, so the same seed would no longer give the same
                // cases.
                var seeds = Enumerable.Range(0, batch).Select(_ => (Kind: Kinds[random.Next(Kinds.Length)], Seed: random.Next())).ToList();
                using var gate = new SemaphoreSlim(Concurrency);
                var results = await Task.WhenAll(seeds.Select(async s =>
                {
                    await gate.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        // The time limit starts only once the gate lets the case in, so waiting
                        // for a place does not count against it.
                        var work = OneCase(server.Address, s.Kind, new Random(s.Seed));
                        // WhenAny does not cancel the loser. A case past the limit is reported as
                        // "hang", gives its place in the gate back and goes on running behind the
                        // next ones.
                        var first = await Task.WhenAny(work, Task.Delay(CaseLimit)).ConfigureAwait(false);
                        return (s.Kind, Outcome: first == work ? await work.ConfigureAwait(false) : "hang");
                    }
                    finally { gate.Release(); }
                })).ConfigureAwait(false);
                // The tallies are made after all cases have ended, in one flow, so the
                // dictionaries and counters need no lock.
                foreach (var (kind, outcome) in results)
                {
                    perKind[kind]++;
                    outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                    if (outcome == "hang")
                        hangs++;
                }
                done += batch;
                // as many cases into the client's side of the wire, in memory
                var clientSeeds = Enumerable.Range(0, batch).Select(_ => (Kind: ClientWireFuzz.Kinds[random.Next(ClientWireFuzz.Kinds.Length)], Seed: random.Next())).ToList();
                // Case is synchronous, so Task.Run moves it to the pool; called directly, it would
                // block here and the time limit could never win.
                var clientResults = await Task.WhenAll(clientSeeds.Select(async s =>
                {
                    var work = Task.Run(() => ClientWireFuzz.Case(s.Kind, new Random(s.Seed)));
                    return await Task.WhenAny(work, Task.Delay(CaseLimit)).ConfigureAwait(false) == work ? await work.ConfigureAwait(false) : "hang";
                })).ConfigureAwait(false);
                foreach (var outcome in clientResults)
                {
                    // Crash outcomes carry the exception's text; they are folded into one key so
                    // that each message does not become an outcome of its own.
                    string key = outcome.StartsWith("crash", StringComparison.Ordinal) ? "crash" : outcome;
                    clientOutcomes[key] = clientOutcomes.GetValueOrDefault(key) + 1;
                    if (key == "crash")
                    {
                        // Each crash is counted, but only the first three are recorded as
                        // failures, which keeps one repeated fault from filling the output.
                        if (clientCrashes++ < 3) figures.Fail("client transport: " + outcome);
                    }
                    if (key == "hang")
                        clientHangs++;
                }
                // Runs after the batch's own cases have ended or timed out, and before the normal
                // login, which therefore also shows that the server takes new players after a
                // flood.
                var flood = await Flood(server.Address, random).ConfigureAwait(false);
                outcomes[flood] = outcomes.GetValueOrDefault(flood) + 1;
                if (flood != "flood-session-kept")
                    figures.Fail("a logged-in session lost its answer under a flood of slow senders after " + done + " cases");
                if (await NormalLogin(server.Address).ConfigureAwait(false))
                    logins++;
                else
                {
                    loginFailures++;
                    figures.Fail("a normal login failed after " + done + " cases");
                }
            }
            // Read while the server is still running, so what it holds on to is part of the
            // figure.
            rssAfter = SettledRss();
        }
        finally
        {
            // Stopping comes first: the server works in this directory, and the log is searched
            // only after the stop.
            await server.StopAsync().ConfigureAwait(false);
            Harness.TryDelete(dir);
        }
        lock (log)
        {
            // Shown for the reader only: up to five lines that speak of limits or refusals, which
            // are not counted as failures.
            foreach (var l in log.Where(l => l.Contains("limit", StringComparison.OrdinalIgnoreCase) || l.Contains("refus", StringComparison.OrdinalIgnoreCase)).Take(5))
                Console.Error.WriteLine("server: " + l);
        }
        // A crash is recognised by its text: the word "Unhandled", or the "   at " that begins a
        // .NET stack frame. The count is of log entries, so one exception logged over several
        // entries counts more than once.
        List<string> crashes;
        lock (log)
            crashes = log.Where(l => l.Contains("Unhandled", StringComparison.OrdinalIgnoreCase) || l.Contains("   at ", StringComparison.Ordinal)).ToList();
        figures.Set("cases", cases);
        // Sorted by name, since the order in which outcomes were first met says nothing and would
        // make two runs harder to compare.
        figures.Set("outcomes", new JsonObject(outcomes.OrderBy(o => o.Key).Select(o => KeyValuePair.Create(o.Key, (JsonNode?)o.Value))));
        figures.Set("kinds", new JsonObject(perKind.Select(o => KeyValuePair.Create(o.Key, (JsonNode?)o.Value))));
        figures.Set("client_cases", clientOutcomes.Values.Sum());
        figures.Set("client_outcomes", new JsonObject(clientOutcomes.OrderBy(o => o.Key).Select(o => KeyValuePair.Create(o.Key, (JsonNode?)o.Value))));
        figures.Set("client_crashes", clientCrashes);
        figures.Set("client_hangs", clientHangs);
        // Client hangs are recorded as one failure with their number, unlike client crashes, which
        // are recorded singly up to three.
        if (clientHangs > 0)
            figures.Fail(clientHangs + " client transport cases hung");
        figures.Set("crashes", crashes.Count);
        figures.Set("hangs", hangs);
        figures.Set("logins_after_batches", logins);
        figures.Set("login_failures", loginFailures);
        figures.Set("server_log_lines", log.Count);
        // Whole mebibytes for the printed line; the settling check below compares the bytes. From
        // 200 MB before, up to 528 MB after is accepted (twice the start plus 128).
        figures.Set("rss_before_mb", rssBefore / (1024 * 1024));
        figures.Set("rss_after_mb", rssAfter / (1024 * 1024));
        foreach (var c in crashes.Take(3))
            figures.Fail("server: " + c);
        if (hangs > 0)
            figures.Fail(hangs + " cases hung");
        // settled: what is left after the last batch is held for good; allow the runtime's own growth
        if (rssAfter > rssBefore * 2 + 128L * 1024 * 1024)
            figures.Fail("resident memory did not settle: " + rssBefore / 1048576 + " MB -> " + rssAfter / 1048576 + " MB");
        return figures.Finish();
    }

    /// <summary>
    /// Answers this process's working set in bytes after three rounds of collecting. One round is
    /// not enough to judge by: objects with finalizers are only freed by a collection after their
    /// finalizer has run.
    /// </summary>
    static long SettledRss()
    {
        for (int i = 0; i < 3; i++)
        {
            // aggressive: the collector hands its free memory back, so what stays resident is held
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            Thread.Sleep(200);
        }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    /// <summary>
    /// Makes a connection and a registration of its own each time, so it depends on nothing a case
    /// left behind. The expected connection errors become false with their message on standard
    /// error; any other exception ends the run.
    /// </summary>
    static async Task<bool> NormalLogin(string address)
    {
        try
        {
            await using var client = await WireClient.HandshakenAsync(address).ConfigureAwait(false);
            var credential = await client.RegisterAsync("fuzz.login").ConfigureAwait(false);
            await client.LoginAsync(credential, "fuzz.login").ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or System.Net.WebSockets.WebSocketException or OperationCanceledException)
        {
            Console.Error.WriteLine("normal login: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Builds the first frame by hand so that cases can damage it: a 4-byte little-endian length,
    /// then the plain protobuf body, neither deflated nor enciphered. A body of 300 bytes starts
    /// with 2C 01 00 00.
    /// </summary>
    static byte[] HandshakeFrame(WireClient client)
    {
        var body = new Message { ClHandshake = WireClient.Handshake(client.PublicKey) }.ToByteArray();
        var frame = new byte[4 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>One case; answers how the server took it.</summary>
    static async Task<string> OneCase(string address, string kind, Random random)
    {
        try
        {
            // The switches follow the stages of a connection: raw TCP, WebSocket open, handshake
            // done, logged in. Each kind returns at its own stage, and the rest fall through to
            // the next.
            switch (kind)
            {
                case "tcp-random":
                    return await RawTcp(address, Mutations.RandomBytes(random, 1, 4096), slow: false).ConfigureAwait(false);
                case "http-slow":
                    return await RawTcp(address, Encoding.ASCII.GetBytes("GET /connect HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\n"), slow: true).ConfigureAwait(false);
                case "http-garbage":
                    // The WebSocket standard wants a key of 16 bytes, which a random length mostly
                    // misses. The random bytes after the blank line arrive where frames would
                    // follow.
                    return await RawTcp(address, Encoding.ASCII.GetBytes("GET /connect HTTP/1.1\r\nHost: x\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Convert.ToBase64String(Mutations.RandomBytes(random, 1, 40)) + "\r\n\r\n").Concat(Mutations.RandomBytes(random, 0, 512)).ToArray(), slow: false).ConfigureAwait(false);
            }
            WireClient client;
            try
            {
                client = await WireClient.ConnectAsync(address).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or OperationCanceledException)
            {
                // Kept apart from "refused-or-closed": here the connection never opened, so the
                // mutation was not sent.
                return "refused";
            }
            // Holds the client only so that it is disposed on each way out of the cases below.
            await using var owned = client;
            switch (kind)
            {
                case "ws-random-first":
                    await client.SendRawAsync(Mutations.RandomBytes(random, 1, 2048)).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
                case "ws-truncated-first":
                    await client.SendRawAsync(Mutations.Truncate(random, HandshakeFrame(client))).ConfigureAwait(false);
                    // A cut frame can leave the server waiting for the rest, so "left-open" is a
                    // normal answer here and the wait is shorter than the default.
                    return await Ending(client, TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                case "ws-oversized-first":
                    // The true length prefix is cut off first, so that only the false one stands
                    // before the body.
                    await client.SendRawAsync(Mutations.OversizedPrefix(random, HandshakeFrame(client)[4..])).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
                case "ws-flipped-first":
                    await client.SendRawAsync(Mutations.FlipBits(random, HandshakeFrame(client))).ConfigureAwait(false);
                    return await Ending(client, TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                case "ws-text":
                    await client.SendTextAsync("hello").ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
            }
            await client.SendHandshakeAsync().ConfigureAwait(false);
            // The reply must be read before anything is enciphered, because the shared secret
            // needs the server's public key.
            await client.ReadHandshakeReplyAsync().ConfigureAwait(false);
            switch (kind)
            {
                case "bad-sizes":
                {
                    var body = Mutations.RandomBytes(random, 1, 64);
                    var (c, u) = Mutations.BadSizes(random, body.Length);
                    // Header and body are enciphered together, so the server deciphers exactly
                    // these sizes and has to judge them.
                    await client.SendRawAsync(client.Encipher(Mutations.Header(c, u).Concat(body).ToArray())).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
                }
                case "inflate-bomb":
                {
                    using var encoder = new QM.Runtime.FlateEncoder();
                    var bomb = encoder.Encode(new byte[random.Next(2, 9) * 1024 * 1024]);
                    // Both claims are below the true 2 to 8 MiB: one far below, the other exactly
                    // 1 MiB.
                    uint claimed = random.Next(2) == 0 ? 1000u : 1_048_576u;
                    await client.SendRawAsync(client.Encipher(Mutations.Header((uint)Math.Min(bomb.Length, 131072), claimed).Concat(bomb.Take(131072)).ToArray())).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
                }
                case "random-enciphered":
                    // After deciphering, the server sees the random bytes themselves and reads its
                    // sizes from them; large ones may leave it waiting for more.
                    await client.SendRawAsync(client.Encipher(Mutations.RandomBytes(random, 1, 4096))).ConfigureAwait(false);
                    return await Ending(client, TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                case "repeated-frame":
                {
                    // the same enciphered bytes twice: the second deciphers under a later keystream
                    var frame = client.Frame(new Message { ClPong = new ClPong() });
                    await client.SendRawAsync(frame).ConfigureAwait(false);
                    await client.SendRawAsync(frame).ConfigureAwait(false);
                    return await Ending(client, TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                }
                case "unparsable-envelope":
                {
                    var garbage = Mutations.RandomBytes(random, 1, 512);
                    // FrameBody frames the garbage as it would a real message, so the damage lies
                    // in the protobuf envelope and not in the framing.
                    var packed = client.FrameBody(garbage);
                    await client.SendRawAsync(packed).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
                }
                case "before-login":
                    await client.SendAsync(new Message { ClMetaStateRequest = new ClMetaStateRequest() }).ConfigureAwait(false);
                    return await Ending(client).ConfigureAwait(false);
            }
            // random-after-login
            var credential = await client.RegisterAsync("fuzz." + random.Next(1000)).ConfigureAwait(false);
            await client.LoginAsync(credential, "fuzz.x").ConfigureAwait(false);
            int n = random.Next(1, 6);
            for (int i = 0; i < n; i++)
            {
                var body = Mutations.RandomBytes(random, 0, 256);
                // a valid case number half the time, so the payload reaches a handler
                if (random.Next(2) == 0 && body.Length > 2)
                {
                    // Writes a two-byte protobuf tag for a length-delimited field from 1 to 259.
                    // The first byte holds the low seven bits with the continuation bit, the
                    // second the rest: field 100 gives A2 06, which reads back as 802 = 100 * 8 +
                    // 2. The next random byte becomes the payload's length, which is why the body
                    // must be longer than two bytes.
                    int field = random.Next(1, 260);
                    body[0] = (byte)((field << 3) & 0x7F | 0x80 | 2);
                    body[1] = (byte)(field >> 4);
                }
                await client.SendRawAsync(client.FrameBody(body)).ConfigureAwait(false);
            }
            return await Ending(client, TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or InvalidOperationException or OperationCanceledException or TimeoutException)
        {
            // The server may drop the connection at any step, and the drop then surfaces from
            // whichever call was under way. That is an accepted outcome, not a failure.
            return "refused-or-closed";
        }
    }

    /// <summary>Reads until the server closes (or the limit, when the case leaves it waiting for more).</summary>
    static async Task<string> Ending(WireClient client, TimeSpan? limit = null)
    {
        try
        {
            var seen = await client.UntilClosedAsync(limit ?? TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            // An error message seen at any point before the close is enough for "error-reply".
            return seen.Any(m => m.MessageCase == Message.MessageOneofCase.SvError) ? "error-reply" : "closed";
        }
        catch (TimeoutException)
        {
            return "left-open";
        }
    }

    /// <summary>
    /// Takes the address as host:port, with no other colon in it. One limit of 15 seconds covers
    /// connecting, sending and reading together.
    /// </summary>
    static async Task<string> RawTcp(string address, byte[] bytes, bool slow)
    {
        var parts = address.Split(':');
        using var tcp = new TcpClient();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await tcp.ConnectAsync(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), limit.Token).ConfigureAwait(false);
        var stream = tcp.GetStream();
        try
        {
            if (slow)
            {
                // One byte each 150 ms: the 60 bytes of "http-slow" take about 9 seconds, which
                // leaves some 6 for the server to close before the limit.
                foreach (var b in bytes)
                {
                    await stream.WriteAsync(new[] { b }, limit.Token).ConfigureAwait(false);
                    await Task.Delay(150, limit.Token).ConfigureAwait(false);
                }
            }
            else
            {
                await stream.WriteAsync(bytes, limit.Token).ConfigureAwait(false);
            }
            var buffer = new byte[4096];
            // What the server sends is dropped; a read of zero bytes means it has closed its side.
            while (await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false) > 0)
            {
            }
            return slow ? "slow-closed" : "closed";
        }
        catch (IOException)
        {
            // A reset, or a write after the server has closed, ends up here and counts as closed
            // like an orderly end.
            return slow ? "slow-closed" : "closed";
        }
        catch (OperationCanceledException)
        {
            // The limit ran out with the connection still open.
            return slow ? "slow-left-open" : "left-open";
        }
    }
}
