using Qel.Patching;

namespace Qel.Engine.Net;

/// <summary>
/// One GET of an <c>http://</c>, <c>https://</c> or <c>file://</c> location, made by a step routine:
/// create it, <see cref="Send"/> it, yield <see cref="UntilDone"/> (or poll <see cref="IsDone"/> once per
/// frame), read the outcome, and <see cref="Release"/> it. Releasing it while in flight cancels the transfer.
/// The transfer runs off the main thread; its outcome becomes visible to the frame that polls it. A gzip- or
/// brotli-compressed answer is decoded on the way: the body is the decoded one.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private Outcome? mOutcome;     // written once, by whichever of the transfer and Release comes first
    private CancellationTokenSource? mCancel;
    private bool mSent;
    private int mReleased;
    private long? mMaxBodyBytes;

    /// <summary>The longest delay a cancellation timer takes; longer time-outs wait this long.</summary>
    private static readonly TimeSpan LongestTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    public HttpRequest(string location) => Location = location;

    /// <summary>The location as given.</summary>
    public string Location { get; }

    /// <summary>Time-out in whole seconds over the whole transfer, in real time; 0 or less: none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Time-out in whole seconds without progress, in real time: from the send to the answer's head, and between
    /// any two reads of the body; 0 or less: none. A body that keeps flowing never runs out of it.
    /// </summary>
    public int StallSeconds { get; set; }

    /// <summary>Largest body accepted, in decoded bytes; a longer body fails as soon as it passes the cap. Null: no cap.</summary>
    public long? MaxBodyBytes
    {
        get => mMaxBodyBytes;
        set => mMaxBodyBytes = value is < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "a body cap cannot be negative") : value;
    }

    /// <summary>The client for http(s) locations; none: that of the request's engine (<see cref="EngineHost.Http"/>), or the process's shared one. Read by <see cref="Send"/>.</summary>
    public HttpClient? Client { get; set; }

    /// <summary>The clock both time-outs are counted on; none: that of the transport the client comes from. Read by <see cref="Send"/>.</summary>
    public TimeProvider? Time { get; set; }

    /// <summary>
    /// The engine whose background work the transfer counts as and whose transport it goes through, unless
    /// <see cref="Client"/> and <see cref="Time"/> say otherwise; none: the engine current when it is sent.
    /// </summary>
    public EngineHost? Engine { get; init; }

    /// <summary>True once the transfer has ended (succeeded, failed, timed out or been released).</summary>
    public bool IsDone => Volatile.Read(ref mOutcome) is not null;

    /// <summary>True when the transfer completed with a success status and its whole body.</summary>
    public bool Succeeded => Volatile.Read(ref mOutcome)?.Body is not null;

    /// <summary>The HTTP status of the answer; 0 when there was none (file, connection failure, time-out).</summary>
    public int StatusCode => Volatile.Read(ref mOutcome)?.Status ?? 0;

    /// <summary>The body when the request succeeded (possibly empty), otherwise null.</summary>
    public byte[]? Body => Volatile.Read(ref mOutcome)?.Body;

    /// <summary>Why the request failed (naming the location), or null when it succeeded or is not done.</summary>
    public string? Error => Volatile.Read(ref mOutcome)?.ErrorAt(Location);

    /// <summary>Starts the transfer; a second call does nothing.</summary>
    public void Send()
    {
        if (mSent || Volatile.Read(ref mReleased) != 0)
        {
            return;
        }

        mSent = true;
        if (!Uri.TryCreate(Location, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            Publish(Outcome.Failed(0, "unsupported location (only http://, https:// and file:// are read)"));
            return;
        }

        // The timer starts now, on the request's clock, and covers connecting, headers and the whole body.
        var seconds = TimeoutSeconds;
        var engine = Engine ?? (EngineHost.HasCurrent ? EngineHost.Current : null);
        var http = engine?.Http ?? HttpTransport.Shared;
        var time = Time ?? http.Time;
        var cancel = seconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(seconds, LongestTimeout.TotalSeconds)), time)
            : new CancellationTokenSource();
        Volatile.Write(ref mCancel, cancel);
        var transfer = new WholeBody(uri, MaxBodyBytes, seconds, new BodyOptions(Client ?? http.Client, StallSeconds, time));
        Work = Task.Run(() => RunAsync(transfer, cancel));
        engine?.Background.Add(Work);
    }

    /// <summary>The transfer's work, for callers that wait for it off the frame loop (tools, tests); it never faults.</summary>
    public Task Work { get; private set; } = Task.CompletedTask;

    /// <summary>A wait that a step routine yields; it ends once <see cref="IsDone"/>, which only the transfer (background work) brings.</summary>
    public Wait UntilDone() => Wait.UntilBackground(() => IsDone);

    /// <summary>Releases the request; cancels a transfer in flight. Safe to call more than once.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref mReleased, 1) != 0)
        {
            return;
        }

        Publish(Outcome.Failed(0, "released"));
        try
        {
            Volatile.Read(ref mCancel)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // the transfer had already ended and let go of its token
        }
    }

    public void Dispose() => Release();

    private async Task RunAsync(WholeBody transfer, CancellationTokenSource cancel)
    {
        try
        {
            Publish(await transfer.RunAsync(cancel.Token).ConfigureAwait(false));
        }
        catch (Exception ex)
        {
            Publish(transfer.Explain(ex, cancel.IsCancellationRequested));
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private void Publish(Outcome outcome) => Interlocked.CompareExchange(ref mOutcome, outcome, null);
}
