/*
 * Serves one folder over a CdnServer and holds the process open until it is told to stop. Command
 * declares and checks the options, and its action passes them on as a ServeRequest. RunAsync
 * starts the server, prints its address, then waits on a token that joins the caller's
 * cancellation with the server's own Stopping.
 */
using System.CommandLine;

namespace Qel.Publish;

/// <summary>`serve`: a folder served on 127.0.0.1 by a <see cref="CdnServer"/> until Ctrl+C.</summary>
internal static class ServeVerb
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "Folder to serve (a CDN folder from build)", Required = true };
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (0 picks a free one)", Required = true };
        var delayMs = new Option<int>("--delay-ms") { Description = "Wait this many milliseconds before each answer, as a slow link would (default 0), so a boot is still fetching while a patch is built into the folder" };
        // Checked while parsing, so a bad delay is reported before a server starts: 0 passes, -5
        // is refused.
        delayMs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0)
            {
                r.AddError($"--delay-ms {r.GetValueOrDefault<int>()} is negative; give 0 or more");
            }
        });
        var cmd = new Command("serve", "Serve a folder as static files on 127.0.0.1 only, logging each request, until Ctrl+C.") { root, port, delayMs };
        cmd.SetAction((r, ct) => PublishCli.Guard(error, () =>
            RunAsync(new ServeRequest(r.GetValue(root)!.FullName, r.GetValue(port), r.GetValue(delayMs)), output, ct)));
        return cmd;
    }

    private static async Task<int> RunAsync(ServeRequest request, TextWriter output, CancellationToken ct)
    {
        var delay = TimeSpan.FromMilliseconds(request.DelayMs);
        // The server must be up before the address is printed, since with port 0 the real port is
        // known only then. It is disposed on leaving the method, after the wait below.
        await using var server = await CdnServer.StartAsync(request.Root, request.Port, output, delay, ct);
        var held = delay > TimeSpan.Zero ? $", each answer {request.DelayMs} ms late" : "";
        output.WriteLine($"Serving {request.Root} at {server.Address}{held} (Ctrl+C to stop)");
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, server.Stopping);
        try
        {
            // This delay can end only by cancellation, which throws; the empty catch turns that
            // into a normal stop with exit code 0. A cancellation during StartAsync lies outside
            // the try and goes to Guard.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }
}

/// <summary>What `serve` is asked to do: the folder (absolute), the port (0: a free one) and each answer's delay, 0 or more.</summary>
internal sealed record ServeRequest(string Root, int Port, int DelayMs);
