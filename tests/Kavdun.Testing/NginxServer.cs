using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Kavdun.Testing;

/// <summary>
/// nginx as the load balancer in front of the service's instances, for a test run or the bench: an ordinary process
/// of the run's own, not the machine's service, with its configuration, pid file, logs and buffers in a temporary
/// folder. Each site listens on a free port of its own and spreads requests over its list of instances, set up as
/// the site in docs/leaderboard-service.md is: a request that finds an instance gone is passed to the next one.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string folder;
    private readonly Process process;
    private readonly Dictionary<string, Uri> addresses = new();

    public static bool Installed => Tools.Find("nginx") != null || File.Exists("/usr/sbin/nginx");

    /// <param name="sites">each site's name and the ports of the instances behind it</param>
    public NginxServer(IReadOnlyList<(string Name, IReadOnlyList<int> Instances)> sites)
    {
        string exe = Tools.Find("nginx") ?? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx"
            : throw new InvalidOperationException("nginx is not installed (apt-get install nginx)"));
        folder = Directory.CreateTempSubdirectory("kavdun-nginx-").FullName;
        // run as root, nginx's workers take another user, which must reach the buffers' folders
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("755", 8));

        var config = new StringBuilder($$"""
            daemon off;
            worker_processes 4;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              client_body_temp_path {{folder}}/client_body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              # a submit carries its replay: at most 1 MiB, in base64
              client_max_body_size 2m;
              client_body_buffer_size 2m;

            """);
        foreach (var (name, instances) in sites)
        {
            int port = RedisServer.FreePort();
            addresses[name] = new Uri($"http://127.0.0.1:{port}");
            config.Append(CultureInfo.InvariantCulture, $$"""
                  upstream {{name}} {
                {{string.Concat(instances.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;\n"))}}    keepalive 64;
                  }
                  server {
                    listen 127.0.0.1:{{port}};
                    location / {
                      proxy_pass http://{{name}};
                      proxy_http_version 1.1;
                      proxy_set_header Connection "";
                      proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                      # a submit sent twice keeps the first (a member keeps its best), so even a request already sent
                      # to an instance that died may go to the next one
                      proxy_next_upstream error timeout non_idempotent;
                      proxy_next_upstream_tries 3;
                      proxy_connect_timeout 1s;
                      # past the longest a replay may take to re-play
                      proxy_read_timeout 60s;
                    }
                  }

                """);
        }
        config.Append("}\n");
        string path = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(path, config.ToString());

        process = ChildProcess.StartDrained(exe, ["-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", path]);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!addresses.Values.All(Listens))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                string why = $"nginx did not start: {ErrorLog}";
                Dispose();
                throw new InvalidOperationException(why);
            }
            Thread.Sleep(50);
        }
    }

    public Uri Address(string site) => addresses[site];

    public string ErrorLog
    {
        get
        {
            try { return File.ReadAllText(Path.Combine(folder, "error.log")); }
            catch (IOException) { return ""; }
        }
    }

    private static bool Listens(Uri address)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(address.Host, address.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
