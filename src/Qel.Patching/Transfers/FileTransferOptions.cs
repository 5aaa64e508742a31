namespace Qel.Patching;

/// <summary>How a batch runs.</summary>
public sealed record FileTransferOptions
{
    /// <summary>Transfers at once, at least 1; 1 fetches the files one after another in list order.</summary>
    public int MaxTransfers
    {
        get;
        init => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxTransfers), value, "at least one transfer is needed");
    } = 8;

    /// <summary>Seconds without a byte after which a transfer fails; a transfer that flows never times out. 0: never.</summary>
    public int StallSeconds { get; init; } = 120;

    /// <summary>The client for http(s) locations; none: the process's shared one.</summary>
    public HttpClient? Client { get; init; }

    /// <summary>The clock stalls are counted on; none: the HTTP layer's.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Where the batch's work is reported while it runs; none: nowhere.</summary>
    public IBackgroundWork? Background { get; init; }

    /// <summary>How the batch's requests go: its client and clock, or the process's shared ones.</summary>
    internal BodyOptions Bodies => new(Client ?? HttpTransport.Shared.Client, StallSeconds, Time ?? HttpTransport.Shared.Time);
}
