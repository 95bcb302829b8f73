using System.Collections.Concurrent;

namespace QuotaRun.Server.Core;

/// <summary>
/// Brings the continuations of the server's asynchronous steps (the shared directory's answers) back onto the server's
/// one thread: installed there as its synchronization context, it queues what is posted, and the loop runs the queue
/// between messages. Nothing of the rules ever runs on another thread.
/// </summary>
internal sealed class LoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    /// <summary>Whether something waits to run.</summary>
    public bool HasWork => !_posted.IsEmpty;

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the server's thread is never waited on");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted, a fault in one not stopping the others.</summary>
    public void RunPosted(Action<Exception> fault)
    {
        while (_posted.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                fault(e);
            }
        }
    }
}
