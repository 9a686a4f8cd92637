using QM.Runtime;

namespace QM.Tests.Core;

[Collection(StaticStateCollection.Name)]
public class MainThreadDispatcherTests : StaticStateTest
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
        MainThreadDispatcher.Execute();
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void ThrowingActionDropsTheRestOfItsBatchOnly()
    {
        var ran = new List<int>();
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Enqueue(() => ran.Add(1));
        Assert.Throws<InvalidOperationException>(MainThreadDispatcher.Execute);
        MainThreadDispatcher.Enqueue(() => ran.Add(2));
        MainThreadDispatcher.Execute();
        Assert.Equal([2], ran);
    }

    [Fact]
    public void ConcurrentEnqueuesAreNotLost()
    {
        int count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
                MainThreadDispatcher.Enqueue(() => count++);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        MainThreadDispatcher.Execute();
        Assert.Equal(4000, count);
    }
}
