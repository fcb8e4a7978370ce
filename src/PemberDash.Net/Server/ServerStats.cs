namespace PemberDash.Net.Server;

/// <summary>Counters of a room server, for logs, tests and benchmarks.</summary>
public sealed class ServerStats
{
    public long PacketsIn { get; set; }
    public long PacketsOut { get; set; }
    public long MessagesIn { get; set; }
    public long MessagesOut { get; set; }
    public long BytesIn { get; set; }
    public long BytesOut { get; set; }

    /// <summary>Packets or messages that did not parse.</summary>
    public long Malformed { get; set; }

    /// <summary>Requests the sender was not allowed to make.</summary>
    public long Refused { get; set; }

    /// <summary>Messages dropped for exceeding a rate.</summary>
    public long RateLimited { get; set; }

    /// <summary>Strikes against senders: malformed, forbidden or flooding requests.</summary>
    public long Violations { get; set; }

    public long Kicked { get; set; }

    /// <summary>Players sent on to the server of the room they asked for.</summary>
    public long Redirects { get; set; }

    /// <summary>Questions the room directory failed or did not answer in time.</summary>
    public long DirectoryFailures { get; set; }

    /// <summary>Faults inside the server while handling input; stays 0 unless there is a bug.</summary>
    public long InternalErrors { get; set; }

    /// <summary>Seconds spent handling input and sending, on the server's thread.</summary>
    public double BusySeconds { get; set; }
}
