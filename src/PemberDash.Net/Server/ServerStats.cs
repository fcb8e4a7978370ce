namespace PemberDash.Net.Server;

/// <summary>Counters of a room server, for logs, tests and benchmarks.</summary>
public sealed class ServerStats
{
    public long PacketsIn;
    public long PacketsOut;
    public long MessagesIn;
    public long MessagesOut;
    public long BytesIn;
    public long BytesOut;

    /// <summary>Packets or messages that did not parse.</summary>
    public long Malformed;

    /// <summary>Requests the sender was not allowed to make.</summary>
    public long Refused;

    /// <summary>Messages dropped for exceeding a rate.</summary>
    public long RateLimited;

    /// <summary>Strikes against senders: malformed, forbidden or flooding requests.</summary>
    public long Violations;

    public long Kicked;

    /// <summary>Players sent on to the server of the room they asked for.</summary>
    public long Redirects;

    /// <summary>Questions the room directory failed or did not answer in time.</summary>
    public long DirectoryFailures;

    /// <summary>Faults inside the server while handling input; stays 0 unless there is a bug.</summary>
    public long InternalErrors;

    /// <summary>Seconds spent handling input and sending, on the server's thread.</summary>
    public double BusySeconds;
}
