/*
 * Checks the queue of sync log records and their local echo. Logging calls such as SyncLog.L
 * return the record they queue, callers may go on adding attributes to it, and Pop hands records
 * back oldest first, then null. LogLocal writes one record to the local log as a single line.
 */
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public class SyncLogTests : RuntimeStateTest
{
    [Fact]
    public void QueueHoldsThirtyAndDropsNewRecordsWhileFull()
    {
        // ToList forces the lazy query to run, so all 31 records are logged before the first Pop.
        // With room for 30, m0 to m29 stay queued and m30 is dropped.
        var records = Enumerable.Range(0, 31).Select(i => SyncLog.L(DebugLogChannel.Generic, "m" + i)).ToList();

        Assert.Equal("m30", records[30].Message);   // still returned to the caller
        var popped = new List<string>();
        while (SyncLog.Pop() is { } record)
            popped.Add(record.Message);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "m" + i), popped);
        Assert.False(SyncLog.HasMessages);
        Assert.Null(SyncLog.Pop());
    }

    [Fact]
    public void AttributesAddedAfterLoggingTravelWithTheQueuedRecord()
    {
        // Add returns the record, so calls chain. The second "error" replaces the value T with U
        // but keeps its first position, ahead of "type".
        SyncLog.E(DebugLogChannel.Recovery, "failed").Add("error", "T").Add("type", "x").Add("error", "U");
        var record = SyncLog.Pop()!;
        Assert.Equal(DebugLogLevel.Error, record.Level);
        Assert.Equal(DebugLogChannel.Recovery, record.Channel);
        Assert.Equal([("error", "U"), ("type", "x")], record.Attributes.Select(a => (a.Key, a.Value)));
    }

    [Theory]
    [InlineData(DebugLogChannel.Ads, new string[0], "[Ads] shown")]
    [InlineData(DebugLogChannel.Recovery, new[] { "error", "T" }, "[Recovery] shown error=T")]
    [InlineData(DebugLogChannel.Socialgame, new[] { "a", "1", "b", "2" }, "[Socialgame] shown a=1 b=2")]
    // a server's error text can not start a forged line of its own
    [InlineData(DebugLogChannel.Recovery, new[] { "error", "refused\u2028E forged\nW too" }, "[Recovery] shown error=refused\\u2028E forged\\nW too")]
    public void LogLocalEchoesChannelMessageAndAttributes(DebugLogChannel channel, string[] pairs, string expected)
    {
        var record = SyncLog.W(channel, "shown");
        // Pairs holds keys and values alternately, so it needs an even length.
        for (int i = 0; i < pairs.Length; i += 2)
            record.Add(pairs[i], pairs[i + 1]);

        record.LogLocal();

        // Single also proves that the escaped line breaks did not split the echo into several
        // entries.
        var entry = Assert.Single(Log.Lines);
        Assert.Equal(expected, entry.Text);
        Assert.Equal(DebugLogLevel.Warn, entry.Level);
    }
}
