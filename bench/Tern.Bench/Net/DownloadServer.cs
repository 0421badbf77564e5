// A private nginx for the download benchmarks: generated config on a free 127.0.0.1 port, a temp root,
// no privileges. Serves random files written by Serve; killed on Dispose.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Tern.Bench.Net;

/// <summary>
/// Runs one nginx process for the lifetime of the object, with its config, logs, web root and temp
/// paths all under a single fresh temp folder. The constructor returns only once the port accepts a
/// connection, so callers can use Serve and Url straight away. Serve puts a file in Root, which
/// nginx maps to the same name under Url. Dispose removes the whole folder, including whatever the
/// benchmarks wrote below Folder.
/// </summary>
sealed class DownloadServer : IDisposable
{
    readonly Process process;

    public DownloadServer()
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (apt-get install -y nginx)");
        Folder = Directory.CreateTempSubdirectory("tern-bench-download-").FullName;
        Root = Path.Combine(Folder, "www");
        Directory.CreateDirectory(Root);
        // Parent of the *_temp_path entries in the config; nginx creates only the last level of
        // those itself.
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
        Port = FreePort();
        var conf = Path.Combine(Folder, "nginx.conf");
        // With $$ a single brace is literal nginx syntax and a double one interpolates. "daemon
        // off" and "master_process off" keep the server in the process started here, so HasExited
        // and Kill act on the server itself.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Folder}}/nginx.pid;
            error_log {{Folder}}/error.log warn;
            events { worker_connections 128; }
            http {
                access_log off;
                sendfile on;
                client_body_temp_path {{Folder}}/tmp/body;
                proxy_temp_path {{Folder}}/tmp/proxy;
                fastcgi_temp_path {{Folder}}/tmp/fastcgi;
                uwsgi_temp_path {{Folder}}/tmp/uwsgi;
                scgi_temp_path {{Folder}}/tmp/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Root}};
                }
            }
            """);
        process = Process.Start(new ProcessStartInfo(binary, ["-p", Folder, "-e", Folder + "/error.log", "-c", conf])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Polls every 20 ms for up to 10 s, and gives up early if nginx has already exited, for
        // example over a config it rejects.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Accepts(Port))
        {
            if (process.HasExited || DateTime.UtcNow > until)
                throw new InvalidOperationException("nginx did not start: " + process.StandardError.ReadToEnd());
            Thread.Sleep(20);
        }
    }

    public string Folder { get; }
    public string Root { get; }
    public int Port { get; }
    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>Writes <paramref name="length"/> random bytes as <paramref name="name"/>; returns their MD5.</summary>
    public string Serve(string name, long length)
    {
        var block = new byte[1 << 20];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using (var file = new FileStream(Path.Combine(Root, name), FileMode.Create, FileAccess.Write))
        {
            // The last block may be short: 2.5 MiB gives n = 1 MiB, 1 MiB, then 0.5 MiB, and left
            // ends at -0.5 MiB. A length of 0 writes an empty file. Hashing block by block keeps
            // memory at 1 MiB whatever the length.
            for (long left = length; left > 0; left -= block.Length)
            {
                int n = (int)Math.Min(block.Length, left);
                RandomNumberGenerator.Fill(block.AsSpan(0, n));
                file.Write(block, 0, n);
                md5.AppendData(block, 0, n);
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener is stopped so that nginx can
        // bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection surfaces as SocketException, which here just means "not listening yet".
    /// </summary>
    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Kill only requests the end, so wait for it before deleting the folder nginx writes
            // its log and pid file to.
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        Directory.Delete(Folder, true);
    }
}
