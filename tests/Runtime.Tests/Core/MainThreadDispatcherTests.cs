/*
 * Checks the static action queue behind MainThreadDispatcher. Enqueue accepts work from other
 * threads and only stores it; Execute then runs, on its caller's thread, what was queued before it
 * began. Because the queue and the log are shared by the process, the class joins the ProcessState
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public class MainThreadDispatcherTests : RuntimeStateTest
{
    [Fact]
    public void ActionsFromOtherThreadsRunInOrderOnExecute()
    {
        var ran = new List<int>();
        var thread = new Thread(() =>
        {
            MainThreadDispatcher.Enqueue(() => ran.Add(1));
            MainThreadDispatcher.Enqueue(() => ran.Add(2));
        });
        thread.Start();
        // Joining first means both actions are already queued, so the empty list shows that
        // Enqueue itself runs nothing.
        thread.Join();
        Assert.Empty(ran);

        MainThreadDispatcher.Execute();

        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void ActionEnqueuedDuringExecuteRunsNextFrame()
    {
        var ran = new List<string>();
        MainThreadDispatcher.Enqueue(() =>
        {
            ran.Add("first");
            MainThreadDispatcher.Enqueue(() => ran.Add("second"));
        });
        MainThreadDispatcher.Execute();
        Assert.Equal(["first"], ran);
        MainThreadDispatcher.Execute();
        Assert.Equal(["first", "second"], ran);
        // A third pass adds nothing: an action leaves the queue when it is run.
        MainThreadDispatcher.Execute();
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void ThrowingActionIsLoggedAndTheRestOfItsBatchStillRunsInOrder()
    {
        var ran = new List<int>();
        MainThreadDispatcher.Enqueue(() => ran.Add(1));
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Enqueue(() => ran.Add(2));
        MainThreadDispatcher.Enqueue(() => ran.Add(3));

        MainThreadDispatcher.Execute();

        Assert.Equal([1, 2, 3], ran);
        var line = Assert.Single(Log.Lines);
        Assert.Equal(DebugLogLevel.Error, line.Level);
        Assert.Contains("boom", line.Text);
    }

    [Fact]
    public void ARepeatedFaultIsLoggedOncePerSite()
    {
        // A named function gives all six faults, two in each of three frames, the same throwing
        // site, so they share one log line. The lambda below throws from another site and gets its
        // own.
        static void Faulty() => throw new InvalidOperationException("same place");
        for (int frame = 0; frame < 3; frame++)
        {
            MainThreadDispatcher.Enqueue(Faulty);
            MainThreadDispatcher.Enqueue(Faulty);
            MainThreadDispatcher.Execute();
        }
        MainThreadDispatcher.Enqueue(() => throw new ArgumentException("elsewhere"));
        MainThreadDispatcher.Execute();

        Assert.Equal(2, Log.Lines.Count);
        Assert.Contains("same place", Log.Lines[0].Text);
        Assert.Contains("elsewhere", Log.Lines[1].Text);
    }

    [Fact]
    public void ConcurrentEnqueuesAreNotLost()
    {
        int count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The increment is not atomic, yet the total is exact because the threads only queue
            // it; the single Execute runs all 4 x 1000 on the test's thread.
            for (int i = 0; i < 1000; i++)
                MainThreadDispatcher.Enqueue(() => count++);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        MainThreadDispatcher.Execute();
        Assert.Equal(4000, count);
    }
}
