namespace Qel.Engine.Net;

/// <summary>
/// One GET of an <c>http://</c>, <c>https://</c> or <c>file://</c> location, made by a step routine:
/// create it, <see cref="Send"/> it, yield <see cref="UntilDone"/> (or poll <see cref="IsDone"/> once per
/// frame), read the outcome, and <see cref="Release"/> it. Releasing it while in flight cancels the transfer.
/// The transfer runs off the main thread; its outcome becomes visible to the frame that polls it.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public HttpRequest(string location) => Location = location;

    /// <summary>The location as given.</summary>
    public string Location { get; }

    /// <summary>Time-out in whole seconds over the whole transfer, in real time; 0 or less: none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Largest body accepted, in bytes; a longer body fails as soon as it passes the cap. Null: no cap.</summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>True once the transfer has ended (succeeded, failed, timed out or been released).</summary>
    public bool IsDone => throw new NotImplementedException();

    /// <summary>True when the transfer completed with a success status and its whole body.</summary>
    public bool Succeeded => throw new NotImplementedException();

    /// <summary>The HTTP status of the answer; 0 when there was none (file, connection failure, time-out).</summary>
    public int StatusCode => throw new NotImplementedException();

    /// <summary>The body when the request succeeded (possibly empty), otherwise null.</summary>
    public byte[]? Body => throw new NotImplementedException();

    /// <summary>Why the request failed (naming the location), or null when it succeeded or is not done.</summary>
    public string? Error => throw new NotImplementedException();

    /// <summary>Starts the transfer; a second call does nothing.</summary>
    public void Send() => throw new NotImplementedException();

    /// <summary>A wait that a step routine yields; it ends once <see cref="IsDone"/>.</summary>
    public Wait UntilDone() => Wait.Until(() => IsDone);

    /// <summary>Releases the request; cancels a transfer in flight. Safe to call more than once.</summary>
    public void Release() => throw new NotImplementedException();

    public void Dispose() => Release();
}

/// <summary>
/// The process's one HTTP client and time source. Tests and tools swap the transport through
/// <see cref="Handler"/> and control time-outs through <see cref="Time"/>.
/// </summary>
public static class HttpTransport
{
    /// <summary>The handler the shared client is built over; setting it rebuilds the client for later requests.</summary>
    public static HttpMessageHandler? Handler { get; set; }

    /// <summary>The clock time-outs are counted on: real time, never the engine's virtual clock.</summary>
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Back to the default handler and the system clock.</summary>
    public static void Reset()
    {
        Handler = null;
        Time = TimeProvider.System;
    }
}
