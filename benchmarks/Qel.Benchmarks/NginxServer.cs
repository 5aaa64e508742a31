using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qel.Benchmarks;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 as a plain static CDN would: sendfile, keep-alive, no access
/// log. It runs in the foreground with a configuration of its own in a temporary folder, and stops on dispose.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private const string Binary = "/usr/sbin/nginx";

    private readonly Process mProcess;
    private readonly string mDir;
    private readonly string mConf;

    private NginxServer(Process process, string dir, string conf, int port)
    {
        mProcess = process;
        mDir = dir;
        mConf = conf;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The base URL, such as http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Whether nginx can be had: present already, or installed now with apt-get when this process runs as
    /// root. Otherwise <paramref name="why"/> says what to do.
    /// </summary>
    public static bool TryEnsureInstalled(out string why) => DebianPackages.TryEnsure(Binary, ["nginx"], out why);

    /// <summary>Starts nginx over <paramref name="root"/> on a free loopback port; throws when it does not come up.</summary>
    public static async Task<NginxServer> StartAsync(string root)
    {
        if (!TryEnsureInstalled(out var why))
        {
            throw new InvalidOperationException(why);
        }

        root = Path.GetFullPath(root);
        var dir = Directory.CreateTempSubdirectory("qel-nginx-").FullName;

        // The port is picked free a moment before nginx binds it; a clash is rare and simply tried again.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(dir, "nginx.conf");
            File.WriteAllText(conf, Config(dir, root, port));
            var psi = new ProcessStartInfo(Binary, ["-p", dir + "/", "-c", conf, "-e", Path.Combine(dir, "error.log")])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var process = Process.Start(psi)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (await ListeningAsync(port, process))
            {
                return new NginxServer(process, dir, conf, port);
            }

            process.Dispose();
            if (attempt == 2)
            {
                var log = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "(no error log)";
                Directory.Delete(dir, recursive: true);
                throw new InvalidOperationException("nginx did not start:\n" + log);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!mProcess.HasExited)
        {
            // A fast stop through the master, which takes its workers down with it.
            using (var stop = Process.Start(new ProcessStartInfo(Binary, ["-p", mDir + "/", "-c", mConf, "-e", Path.Combine(mDir, "error.log"), "-s", "stop"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!)
            {
                await stop.WaitForExitAsync();
            }

            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await mProcess.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                mProcess.Kill(entireProcessTree: true);
                await mProcess.WaitForExitAsync();
            }
        }

        mProcess.Dispose();
        Directory.Delete(mDir, recursive: true);
    }

    private static string Config(string dir, string root, int port) =>
        // As root the workers would otherwise drop to "nobody", who cannot read a private temporary folder.
        (Environment.UserName == "root" ? "user root;\n" : "") + $$"""
        daemon off;
        worker_processes 4;
        pid {{dir}}/nginx.pid;
        events { worker_connections 4096; }
        http {
            access_log off;
            sendfile on;
            tcp_nopush on;
            tcp_nodelay on;
            keepalive_timeout 65;
            keepalive_requests 100000;
            types { }
            default_type application/octet-stream;
            client_body_temp_path {{dir}}/body;
            proxy_temp_path {{dir}}/proxy;
            fastcgi_temp_path {{dir}}/fastcgi;
            uwsgi_temp_path {{dir}}/uwsgi;
            scgi_temp_path {{dir}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
            }
        }
        """;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<bool> ListeningAsync(int port, Process process)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                return false;
            }

            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }

        process.Kill(entireProcessTree: true);
        return false;
    }
}
