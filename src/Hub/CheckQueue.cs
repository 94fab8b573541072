using System.Threading.Channels;

namespace Lumora.Hub;

/// <summary>
/// Runs the CPU-heavy checks (the fairness check of an upload, the re-simulation of a replay) on threads of
/// their own, never on the request threads. The queue is bounded: when it is full a check is turned away at
/// once (the caller answers 503) rather than piling up memory and latency.
/// </summary>
public sealed class CheckQueue : IDisposable
{
    private readonly Channel<Action> work;
    private readonly Thread[] workers;

    public CheckQueue(int workers, int capacity)
    {
        if (workers <= 0) workers = Environment.ProcessorCount;
        work = Channel.CreateBounded<Action>(new BoundedChannelOptions(Math.Max(1, capacity)) { FullMode = BoundedChannelFullMode.Wait, SingleReader = false });
        this.workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "Hub check " + (i + 1) };
            this.workers[i].Start();
        }
    }

    public int Workers => workers.Length;

    /// <summary>Queues <paramref name="check"/>; null when the queue is full.</summary>
    public Task<T>? TryRun<T>(Func<T> check)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try { done.SetResult(check()); }
            catch (Exception e) { done.SetException(e); }
        }
        return work.Writer.TryWrite(Run) ? done.Task : null;
    }

    private void Work()
    {
        var reader = work.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var next)) next();
    }

    public void Dispose() => work.Writer.TryComplete();
}
