namespace PemberDash.Net.Transport;

/// <summary>
/// Runs the owner's poll for a server's serving threads one at a time, without making one wait for
/// another: a thread that finds the poll running leaves word and goes back to its socket, and the
/// thread running it polls again once it has sent what the poll queued, so what the second thread
/// read is handled at once (by the first) and nothing waits for a next batch. The room logic is
/// the owner's and runs on one thread at a time; a thread that blocked on it would sit out the
/// other's poll and then be woken, a wake-up per batch. Each poll is followed by its sends: a thread
/// that polled on while word kept coming would hold back what it had queued.
/// </summary>
internal sealed class LiteNetPollTurns
{
    private readonly object running = new();
    private volatile Action? poll;
    private int wanted;

    /// <summary>From now on <see cref="TryServe"/> runs this.</summary>
    public void Use(Action owner) => poll = owner;

    /// <summary>Asks for a poll: something was read.</summary>
    public void Want() => Interlocked.Exchange(ref wanted, 1);

    /// <summary>
    /// Runs the poll once if one was asked for since the last and no other thread is running it; false
    /// if it did not. The caller sends what the poll queued, then asks again: word left while it polled
    /// is seen then (the thread that left it saw the poll running, so this one looks after it lets go).
    /// </summary>
    public bool TryServe()
    {
        if (poll is not { } owner || Volatile.Read(ref wanted) == 0 || !Monitor.TryEnter(running))
        {
            return false;
        }
        try
        {
            Interlocked.Exchange(ref wanted, 0);
            owner();
        }
        finally
        {
            Monitor.Exit(running);
        }
        return true;
    }
}
