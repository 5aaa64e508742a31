using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Qel.Benchmarks;

/// <summary>
/// A loopback TCP proxy that behaves like a player's link to the CDN: data in each direction arrives half a
/// round trip after it was sent, a new connection forwards nothing for one more round trip (its set-up), and
/// every connection shares one bandwidth cap in the server-to-client direction. It counts the bytes it gives
/// the clients and the connections it accepts.
/// </summary>
public sealed class LinkSimulator : IAsyncDisposable
{
    /// <summary>Largest slice forwarded at once, so that connections sharing the cap take turns finely.</summary>
    public const int ChunkBytes = 16 * 1024;

    // Slices held in one direction's latency pipe; past this the proxy stops reading, and TCP's own flow
    // control pushes back on the sender as a real link's queue would.
    private const int PipeSlices = 256;

    private readonly TcpListener mListener;
    private readonly string mUpstreamHost;
    private readonly int mUpstreamPort;
    private readonly TimeSpan mRtt;
    private readonly Pacer? mDownCap;
    private readonly Wakeups mClock = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly object mGate = new();
    private readonly HashSet<Relay> mRelays = [];
    private readonly Task mAcceptLoop;
    private long mBytesToClients;
    private int mConnections;

    private LinkSimulator(string upstreamHost, int upstreamPort, TimeSpan rtt, double? downMbitPerSec)
    {
        mUpstreamHost = upstreamHost;
        mUpstreamPort = upstreamPort;
        mRtt = rtt;
        mDownCap = downMbitPerSec is { } mbit ? new Pacer(mbit * 1e6 / 8, mClock) : null;
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start(512);
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = AcceptLoopAsync();
    }

    /// <summary>The port the proxy listens on, on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The round-trip time the link adds.</summary>
    public TimeSpan Rtt => mRtt;

    /// <summary>The server-to-client cap in Mbit/s, or null for none.</summary>
    public double? DownMbitPerSec => mDownCap is null ? null : mDownCap.BytesPerSecond * 8 / 1e6;

    /// <summary>Bytes written to clients so far (bodies and headers alike).</summary>
    public long BytesToClients => Interlocked.Read(ref mBytesToClients);

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref mConnections);

    /// <summary>"http://127.0.0.1:PORT/" followed by <paramref name="path"/>.</summary>
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Starts a link in front of <paramref name="upstream"/> (an http:// base on this machine).</summary>
    public static LinkSimulator Start(Uri upstream, TimeSpan rtt, double? downMbitPerSec) =>
        new(upstream.Host, upstream.Port, rtt, downMbitPerSec);

    /// <summary>Sets the counters back to zero, between the runs of one measurement.</summary>
    public void ResetCounters()
    {
        Interlocked.Exchange(ref mBytesToClients, 0);
        Interlocked.Exchange(ref mConnections, 0);
    }

    /// <summary>
    /// Closes every connection in flight or idle, so the next run starts as a fresh process would, without a
    /// warm connection left from the one before.
    /// </summary>
    public async Task DropConnectionsAsync()
    {
        Relay[] relays;
        lock (mGate)
        {
            relays = [.. mRelays];
        }

        foreach (var r in relays)
        {
            r.Abort();
        }

        await Task.WhenAll(relays.Select(r => r.Done));
    }

    /// <summary>
    /// <see cref="DropConnectionsAsync"/> for callers that cannot await (a benchmark's iteration set-up): the
    /// connections are closed when it returns.
    /// </summary>
    public void DropConnections()
    {
        var dropping = DropConnectionsAsync();
        if (!SpinWait.SpinUntil(() => dropping.IsCompleted, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the link's connections did not close");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync();
        mListener.Stop();
        await DropConnectionsAsync();
        try
        {
            await mAcceptLoop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The listener was closed under the accept; that is how the loop ends.
        }

        mClock.Dispose();
        mStop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            var client = await mListener.AcceptSocketAsync(mStop.Token);
            Interlocked.Increment(ref mConnections);
            var relay = new Relay(this, client, Stopwatch.GetTimestamp());
            lock (mGate)
            {
                mRelays.Add(relay);
            }

            _ = relay.RunAsync();
        }
    }

    private void Forget(Relay relay)
    {
        lock (mGate)
        {
            mRelays.Remove(relay);
        }
    }

    /// <summary>One proxied connection: a latency pipe each way between the client's socket and the server's.</summary>
    private sealed class Relay(LinkSimulator link, Socket client, long acceptedAt)
    {
        private readonly Socket mServer = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly CancellationTokenSource mAbort = CancellationTokenSource.CreateLinkedTokenSource(link.mStop.Token);
        private readonly TaskCompletionSource mDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Done => mDone.Task;

        public void Abort()
        {
            try
            {
                mAbort.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Already over.
            }
        }

        public async Task RunAsync()
        {
            try
            {
                client.NoDelay = true;
                await mServer.ConnectAsync(link.mUpstreamHost, link.mUpstreamPort, mAbort.Token);

                // Nothing passes before the connection's set-up round trip is over.
                var openAt = acceptedAt + (long)(link.mRtt.TotalSeconds * Stopwatch.Frequency);
                var up = PumpAsync(client, mServer, openAt, null, counted: false);
                var down = PumpAsync(mServer, client, openAt, link.mDownCap, counted: true);
                await Task.WhenAll(up, down);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or ChannelClosedException)
            {
                // A side went away or the link was dropped: both sockets close below, as a broken link's would.
            }
            finally
            {
                Abort();
                client.Dispose();
                mServer.Dispose();
                mAbort.Dispose();
                link.Forget(this);
                mDone.TrySetResult();
            }
        }

        // Reads from one side and delivers to the other half a round trip later; an end of stream is passed on
        // the same way, as a half close, so the HTTP exchange ends as it would without the proxy.
        private async Task PumpAsync(Socket from, Socket to, long openAt, Pacer? cap, bool counted)
        {
            var ct = mAbort.Token;
            var pipe = Channel.CreateBounded<Slice>(new BoundedChannelOptions(PipeSlices) { SingleReader = true, SingleWriter = true });
            var halfRtt = (long)(link.mRtt.TotalSeconds / 2 * Stopwatch.Frequency);
            var deliver = DeliverAsync(pipe.Reader, to, counted, ct);
            try
            {
                while (true)
                {
                    var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
                    int n;
                    try
                    {
                        n = await from.ReceiveAsync(buffer.AsMemory(0, ChunkBytes), SocketFlags.None, ct);
                        if (n > 0 && cap is not null)
                        {
                            await cap.TakeAsync(n, ct);
                        }
                    }
                    catch
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        throw;
                    }

                    var due = Math.Max(Stopwatch.GetTimestamp(), openAt) + halfRtt;
                    await pipe.Writer.WriteAsync(new Slice(buffer, n, due), ct);
                    if (n == 0)
                    {
                        break;
                    }
                }
            }
            finally
            {
                pipe.Writer.TryComplete();
            }

            await deliver;
        }

        private async Task DeliverAsync(ChannelReader<Slice> pipe, Socket to, bool counted, CancellationToken ct)
        {
            await foreach (var s in pipe.ReadAllAsync(ct))
            {
                try
                {
                    await link.mClock.At(s.Due, ct);

                    if (s.Length == 0)
                    {
                        to.Shutdown(SocketShutdown.Send);
                        return;
                    }

                    for (var at = 0; at < s.Length;)
                    {
                        at += await to.SendAsync(s.Buffer.AsMemory(at, s.Length - at), SocketFlags.None, ct);
                    }

                    if (counted)
                    {
                        Interlocked.Add(ref link.mBytesToClients, s.Length);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(s.Buffer);
                }
            }
        }
    }

    private readonly record struct Slice(byte[] Buffer, int Length, long Due);

    /// <summary>
    /// The shared cap: each slice books the next stretch of the link's time, in the order slices ask, and waits
    /// until its stretch is over. The booking is exact, so timer lateness never lowers the long-run rate.
    /// </summary>
    private sealed class Pacer(double bytesPerSecond, Wakeups clock)
    {
        private readonly object mGate = new();
        private readonly double mTicksPerByte = Stopwatch.Frequency / bytesPerSecond;
        private double mNextFree = Stopwatch.GetTimestamp();

        // How far the bookings may fall behind the clock and still be caught up: two slices, as a queue drains
        // a short burst, and at least a few timer ticks, since a wait that wakes late must not cost the link its
        // rate (at hundreds of Mbit/s a slice is shorter than one tick).
        private readonly double mSlackTicks = Math.Max(2 * ChunkBytes * (Stopwatch.Frequency / bytesPerSecond), 0.005 * Stopwatch.Frequency);

        public double BytesPerSecond => bytesPerSecond;

        public Task TakeAsync(int bytes, CancellationToken ct)
        {
            long now = Stopwatch.GetTimestamp();
            double due;
            lock (mGate)
            {
                mNextFree = Math.Max(mNextFree, now - mSlackTicks);
                mNextFree += bytes * mTicksPerByte;
                due = mNextFree;
            }

            return clock.At((long)due, ct);
        }
    }

    /// <summary>
    /// Wake-ups at exact times, from one thread that sleeps on a condition until the next is due. Task.Delay
    /// counts on a coarse tick (several milliseconds on Linux), too rough for a 40 ms round trip or for
    /// slices a millisecond apart; a condition wait with a time-out wakes within a fraction of a millisecond.
    /// </summary>
    private sealed class Wakeups : IDisposable
    {
        // A wake-up this close is taken at once: nearer than the wait itself could keep.
        private static readonly long Near = Stopwatch.Frequency / 4000;

        private readonly object mGate = new();
        private readonly PriorityQueue<TaskCompletionSource, long> mQueue = new();
        private readonly Thread mThread;
        private bool mStopped;

        public Wakeups()
        {
            mThread = new Thread(Run) { IsBackground = true, Name = "link clock" };
            mThread.Start();
        }

        /// <summary>A task that completes at the Stopwatch time <paramref name="due"/> (at once when it is near or past).</summary>
        public Task At(long due, CancellationToken ct)
        {
            if (due - Stopwatch.GetTimestamp() <= Near)
            {
                return Task.CompletedTask;
            }

            var wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (mGate)
            {
                if (mStopped)
                {
                    return Task.FromCanceled(new CancellationToken(canceled: true));
                }

                mQueue.Enqueue(wake, due);
                if (mQueue.Peek() == wake)
                {
                    Monitor.Pulse(mGate);
                }
            }

            return ct.CanBeCanceled ? wake.Task.WaitAsync(ct) : wake.Task;
        }

        public void Dispose()
        {
            lock (mGate)
            {
                mStopped = true;
                Monitor.Pulse(mGate);
            }

            mThread.Join();
        }

        private void Run()
        {
            lock (mGate)
            {
                while (!mStopped)
                {
                    if (!mQueue.TryPeek(out var wake, out var due))
                    {
                        Monitor.Wait(mGate);
                        continue;
                    }

                    var left = due - Stopwatch.GetTimestamp();
                    if (left > Near)
                    {
                        // Rounded to the nearest millisecond, the unit of the wait: within half of one either way.
                        Monitor.Wait(mGate, (int)Math.Max(1, Math.Round(left * 1000.0 / Stopwatch.Frequency)));
                        continue;
                    }

                    mQueue.Dequeue();
                    wake.TrySetResult();
                }

                while (mQueue.TryDequeue(out var wake, out _))
                {
                    wake.TrySetCanceled();
                }
            }
        }
    }
}
