/*
 * Tests the static QMLog front end: entries go to the registered sinks in order, or to standard
 * output while there are none. The class asks its base for no sink, so each test starts from the
 * fallback and adds what it needs. Sinks and console writers are process-wide, hence the shared
 * ProcessState collection. The private sinks below record, throw or detect overlapping calls.
 */
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public class QMLogTests : RuntimeStateTest
{
    public QMLogTests() : base(withSink: false)
    {
    }

    private sealed class ThrowingSink : IQMLogSink
    {
        /// <summary>
        /// Counted before the throw, so a test can tell that the sink is still called after its
        /// first failure.
        /// </summary>
        public int Calls;
        public void LogMessage(LogEntry entry)
        {
            Calls++;
            throw new InvalidOperationException("sink down");
        }
    }

    /// <summary>
    /// Replaces the process-wide output writer while the action runs and restores it even if the
    /// action throws. Output from other threads in that time would be captured too.
    /// </summary>
    private static string CaptureStdout(Action action)
    {
        var saved = Console.Out;
        var writer = new StringWriter();
        Console.SetOut(writer);
        try
        {
            action();
        }
        finally
        {
            Console.SetOut(saved);
        }
        return writer.ToString();
    }

    [Fact]
    public void WithoutSinksLinesGoToStandardOutputOneLineEach()
    {
        string text = CaptureStdout(() =>
        {
            QMLog.W("x");
            QMLog.E("y");
            // 7 has no name in the enum, so the level prints as its number. The empty last element
            // in the expected array comes from the line end after this entry.
            QMLog.LogMessage(new LogEntry((DebugLogLevel)7, "z"));
        });
        // each line ends: lines written before the console sink is attached must not run into the next
        Assert.Equal(new[] { "[Warn] x", "[Error] y", "[7] z", "" }, text.Split(Environment.NewLine));
    }

    [Fact]
    public void SinksReceiveEveryEntryInRegistrationOrderAndStdoutFallsSilent()
    {
        var order = new List<string>();
        var first = new RecordingSink("first", order);
        var second = new RecordingSink("second", order);
        QMLog.AddSink(first);
        QMLog.AddSink(second);

        string text = CaptureStdout(() =>
        {
            QMLog.L("a");
            QMLog.E("b");
        });

        Assert.Equal(["first:Info:a", "second:Info:a", "first:Error:b", "second:Error:b"], order);
        Assert.Equal("", text);
    }

    [Fact]
    public void ThrowingSinkBreaksNeitherTheCallerNorTheOtherSinks()
    {
        var order = new List<string>();
        var throwing = new ThrowingSink();
        QMLog.AddSink(throwing);
        QMLog.AddSink(new RecordingSink("after", order));

        var savedErr = Console.Error;
        var err = new StringWriter();
        // The failure of a sink is reported on standard error, which is captured here to check the
        // text and keep it out of the test output.
        Console.SetError(err);
        try
        {
            QMLog.L("one");
            QMLog.L("two");
        }
        finally
        {
            Console.SetError(savedErr);
        }

        Assert.Equal(["after:Info:one", "after:Info:two"], order);
        Assert.Equal(2, throwing.Calls);
        Assert.Contains("sink down", err.ToString());
    }

    [Fact]
    public void NyiReportsEachCallSiteOnce()
    {
        using var sink = LogCapture.Runtime();
        // Both passes call from the same source line and count as one site; with the two calls
        // after the loop, four calls give three reports.
        for (int i = 0; i < 2; i++)
            QMLog.NYI("shared loop");
        QMLog.NYI("line a");
        QMLog.NYI("line b");

        Assert.Equal(3, sink.Lines.Count);
        Assert.All(sink.Lines, e => Assert.Equal(DebugLogLevel.Info, e.Level));
        Assert.StartsWith("[NYI] shared loop(", sink.Lines[0].Text);
        // each report names its own source line
        var sites = sink.Lines.Select(e => e.Text[(e.Text.IndexOf("QMLogTests.cs:", StringComparison.Ordinal))..]).ToList();
        Assert.Equal(3, sites.Distinct().Count());
    }

    [Fact]
    public void ConcurrentLinesReachASinkOneAtATime()
    {
        var sink = new ReentrancyCheckingSink();
        QMLog.AddSink(sink);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
                QMLog.L("t" + t);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // 4 threads x 200 lines. The sink counts with a plain increment, so the exact total also
        // depends on calls not overlapping.
        Assert.Equal(800, sink.Count);
        Assert.False(sink.Overlapped);
    }

    private sealed class RecordingSink(string name, List<string> order) : IQMLogSink
    {
        public void LogMessage(LogEntry entry) => order.Add(name + ":" + entry.Level + ":" + entry.Message);
    }

    private sealed class ReentrancyCheckingSink : IQMLogSink
    {
        private int inside;
        public int Count;
        public bool Overlapped;

        public void LogMessage(LogEntry entry)
        {
            // Increment returns the new value, so anything but 1 means another thread is still
            // inside.
            if (Interlocked.Increment(ref inside) != 1)
                Overlapped = true;
            Count++;
            // Lengthens the stay inside, so that calls which are not serialized are likely to
            // overlap and be seen.
            Thread.SpinWait(50);
            Interlocked.Decrement(ref inside);
        }
    }
}
