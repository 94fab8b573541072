namespace Lumora.Platform;

/// <summary>
/// Hands work from other threads (network callbacks, SDK notifications) to the frame loop.
/// <see cref="Post"/> may be called from any thread; the engine runs what was posted once per frame,
/// right after input polling, in the order it was posted. Work posted while the queue is being run
/// waits for the next frame, so a callback that posts again cannot hold a frame up.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();
    // Read without the lock so an empty frame costs one volatile read and allocates nothing.
    private volatile int pendingCount;

    /// <summary>Actions posted and not yet run.</summary>
    public int PendingCount => pendingCount;

    /// <summary>Queues an action for the frame loop. Safe to call from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Add(action);
            pendingCount = pending.Count;
        }
    }

    /// <summary>Runs everything posted so far on the calling (frame-loop) thread; a failing action is logged and the rest still run.</summary>
    internal void Drain(Log log)
    {
        if (pendingCount == 0) return;
        List<Action> batch;
        lock (gate)
        {
            batch = pending;
            pending = running;
            running = batch;
            pendingCount = 0;
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try { batch[i](); }
                catch (Exception e) { log.Error($"A callback posted to the frame loop failed: {e}"); }
            }
        }
        finally { batch.Clear(); }
    }
}
