/*
 * Runs one end-to-end update over real HTTP. The test copies the fixture's signed folder, writes
 * an nginx config for it, starts nginx on a loopback port and polls with Accepts until it can
 * connect. Only then does it start a game server and run the package against both, judging the
 * result by the exit code and the run's output. The web root, config, logs and package home all
 * live under dir, which xUnit removes through Dispose after the test has stopped nginx.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tern.DevServer;

namespace Tern.Release.Tests;

/// <summary>
/// A content-only release served the way the README tells a team to: the update folder copied as it is
/// into the root of a plain nginx (the README's server block), the package pointed at it.
/// </summary>
[Collection(ReleasePackageCollection.Name)]
public sealed class StaticHostTests(ReleasePackageFixture fx) : IDisposable
{
    /// <summary>
    /// Null when none of the three paths exists; the PATH is not searched. The test turns null into
    /// a failure with an install hint, not a skip.
    /// </summary>
    static readonly string? Nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);
    readonly string dir = Directory.CreateTempSubdirectory("tern-release-nginx-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public async Task A_signed_update_folder_served_by_nginx_is_installed_by_the_package()
    {
        Assert.True(Nginx is not null, "nginx is not installed (apt-get install nginx; .ci/run installs it)");
        var www = Path.Combine(dir, "www");
        foreach (var file in Directory.EnumerateFiles(fx.UpdatesSigned, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source folder is kept, so subfolders arrive unchanged and
            // URLs match the folder's own layout.
            var target = Path.Combine(www, Path.GetRelativePath(fx.UpdatesSigned, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        int port = FreePort();
        // The config puts nginx's temp folders below tmp, and nginx creates only the last level of
        // such a path itself, so the parent must exist first.
        Directory.CreateDirectory(Path.Combine(dir, "tmp"));
        // With daemon and master process off, the started process is the server itself, so
        // HasExited and Kill below act on the server and not on a launcher. Every writable path
        // points into dir, so nginx needs no system folders.
        var conf = Path.Combine(dir, "nginx.conf");
        // The server block is the README's, with a private port and root.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{dir}}/access.log;
                client_body_temp_path {{dir}}/tmp/body;
                proxy_temp_path {{dir}}/tmp/proxy;
                fastcgi_temp_path {{dir}}/tmp/fastcgi;
                uwsgi_temp_path {{dir}}/tmp/uwsgi;
                scgi_temp_path {{dir}}/tmp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{www}};
                    default_type application/octet-stream;
                    location = /2af72f100c356273d46284f6fd1dfc08.json { add_header Cache-Control "no-cache"; }
                    location = /2af72f100c356273d46284f6fd1dfc08.json.sig { add_header Cache-Control "no-cache"; }
                }
            }
            """);
        // The -e option sends errors raised before the config is read to the same log that the
        // failure message below prints.
        using var nginx = Process.Start(new ProcessStartInfo(Nginx!, ["-p", dir, "-e", dir + "/error.log", "-c", conf])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            // Process.Start returns before nginx listens, so the package may not run until a
            // connection succeeds. An early exit ends the wait at once; otherwise it gives up
            // after ten seconds.
            while (!Accepts(port))
            {
                // nginx writes its log only once it runs: read it only when giving up.
                if (nginx.HasExited || DateTime.UtcNow > until)
                    Assert.Fail("nginx did not start: " + (File.Exists(dir + "/error.log") ? File.ReadAllText(dir + "/error.log") : nginx.StandardError.ReadToEnd()));
                await Task.Delay(20);
            }
            await using var game = GameServer.Start(new GameServerOptions { Port = 0 }, TextWriter.Null);
            var home = Path.Combine(dir, "home");
            using var run = fx.RunPackage(home, "--fixed-dt", "0.02", "--frames", "5000000", "--args",
                $"quit-when-ready update_url=http://127.0.0.1:{port}/ game=127.0.0.1:{game.Port} index_timeout=5 connect_timeout=2");
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
            var output = run.Output;
            Assert.Contains("Update.Flow: content 131 installed; restarting", output);
            // One run must boot twice: first content 130 with the old notes, then 131 with the new
            // ones. This shows the installed content was loaded after the restart, not merely
            // downloaded.
            Assert.Equal([(130, ReleasePackageFixture.OldNotes), (131, ReleasePackageFixture.NewNotes)], ReleasePackageFixture.Boots(output));
            Assert.DoesNotContain("failed its signature check", output);
        }
        finally
        {
            // The game server and the package run are disposed when the try block is left, so both
            // are gone before nginx is killed.
            if (!nginx.HasExited) nginx.Kill();
            nginx.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is stopped before returning,
    /// because nginx could not bind the number while it is held.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection surfaces as SocketException and means not ready yet; any other
    /// exception reaches the test.
    /// </summary>
    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
