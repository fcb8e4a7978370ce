namespace PemberDash.Net.Transport;

/// <summary>
/// Runs the owner's poll for a server's serving threads one at a time, without making one wait for
/// another: a thread that finds the poll running leaves word and goes back to its socket, and the
/// thread running it polls again before it lets go, so what the second thread read is handled at
/// once (by the first) and nothing waits for a next batch. The room logic is the owner's and runs
/// on one thread at a time; a thread that blocked on it would sit out the other's poll and then be
/// woken, a wake-up per batch that costs more than the poll.
/// </summary>
internal sealed class LiteNetPollTurns
{
    private readonly object running = new();
    private volatile Action? poll;
    private int wanted;

    /// <summary>From now on <see cref="Serve"/> runs this.</summary>
    public void Use(Action owner) => poll = owner;

    /// <summary>Runs the poll now, or has the thread running it run it again.</summary>
    public void Serve()
    {
        if (poll is not { } owner)
        {
            return;
        }
        Interlocked.Exchange(ref wanted, 1);
        // Word left after the runner last looked is seen here, once the runner lets go.
        while (Volatile.Read(ref wanted) == 1 && Monitor.TryEnter(running))
        {
            try
            {
                while (Interlocked.Exchange(ref wanted, 0) == 1)
                {
                    owner();
                }
            }
            finally
            {
                Monitor.Exit(running);
            }
        }
    }
}
