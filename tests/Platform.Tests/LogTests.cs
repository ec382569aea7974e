/*
 * Checks the order in which posted work runs, including work posted or drained from inside other
 * work, and that a failing item does not stop the rest. The queue is static, so each test clears
 * it before posting.
 */
using Platform.Logging;
using Platform.Routines;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextDrain()
    {
        MainThreadQueue.Clear();
        var order = new List<int>();
        MainThreadQueue.Post(() => { order.Add(1); MainThreadQueue.Post(() => order.Add(3)); });
        MainThreadQueue.Post(() => order.Add(2));
        MainThreadQueue.Drain();
        Assert.Equal(new[] { 1, 2 }, order);
        MainThreadQueue.Drain();
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void ADrainFromInsideQueuedWorkRunsNothingTwice()
    {
        MainThreadQueue.Clear();
        var order = new List<int>();
        // The nested Drain comes while item 2 is still waiting and item 3 has just been posted,
        // the moment at which an item could be run twice or out of order.
        MainThreadQueue.Post(() => { order.Add(1); MainThreadQueue.Post(() => order.Add(3)); MainThreadQueue.Drain(); });
        MainThreadQueue.Post(() => order.Add(2));
        MainThreadQueue.Drain();
        MainThreadQueue.Drain();
        // An extra drain, so that an item left behind in the queue would show up as a repeat.
        MainThreadQueue.Drain();
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void FailingWorkIsLoggedAndTheRestStillRuns()
    {
        MainThreadQueue.Clear();
        var errors = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += OnLine;
        try
        {
            bool ran = false;
            MainThreadQueue.Post(() => throw new InvalidOperationException("boom"));
            MainThreadQueue.Post(() => ran = true);
            MainThreadQueue.Drain();
            Assert.True(ran);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally
        {
            // The event is static, so the handler has to come off even when an assertion fails.
            Log.MessageReceived -= OnLine;
        }
    }
}
