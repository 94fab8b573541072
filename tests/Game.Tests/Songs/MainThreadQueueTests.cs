using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

public class MainThreadQueueTests
{
    private static HeadlessHost NewHost() => new(new SceneCatalog()) { FailOnError = false };

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_frame_loop_in_the_order_each_thread_posted_it()
    {
        using var host = NewHost();
        var seen = new List<(int Thread, int Worker, int Index)>();
        const int WORKERS = 4, EACH = 200;

        var workers = Enumerable.Range(0, WORKERS).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < EACH; i++)
            {
                int index = i;
                host.Engine.MainThread.Post(() => seen.Add((Environment.CurrentManagedThreadId, w, index)));
            }
        })).ToArray();
        await Task.WhenAll(workers);
        Assert.Empty(seen);

        int frameThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(WORKERS * EACH, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.Thread));
        for (int w = 0; w < WORKERS; w++)
            Assert.Equal(Enumerable.Range(0, EACH), seen.Where(s => s.Worker == w).Select(s => s.Index));
        Assert.Equal(0, host.Engine.MainThread.PendingCount);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_failure_does_not_stop_the_rest()
    {
        using var host = NewHost();
        var queue = host.Engine.MainThread;
        var ran = new List<string>();
        queue.Post(() => { ran.Add("first"); queue.Post(() => ran.Add("posted by first")); });
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add("after the failure"));

        host.Step();
        Assert.Equal(new[] { "first", "after the failure" }, ran);
        Assert.Contains(host.Engine.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));

        host.Step();
        Assert.Equal("posted by first", ran[^1]);
    }

    [Fact]
    public void A_frame_with_nothing_posted_allocates_nothing()
    {
        using var host = NewHost();
        host.Engine.MainThread.Post(() => { });
        host.Step(3);
        Assert.Equal(0, Allocations.LeastOf(() => host.Step(100)));
    }
}
