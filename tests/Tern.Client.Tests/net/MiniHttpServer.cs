/*
 * Serves canned HTTP answers to the client tests and keeps what each request contained. One
 * background thread accepts connections and starts another for each, which reads the request,
 * records it, waits for the release gate and then writes Status and Body. Tests set those two
 * fields before sending, read Requests afterwards, and use Hold and Release to keep a request
 * unanswered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tern.Client.Tests.Net;

/// <summary>A one-request-per-connection HTTP/1.1 server on 127.0.0.1 that records what it was sent.</summary>
internal sealed class MiniHttpServer : IDisposable
{
    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers do not collide with each other.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Thread thread;
    readonly List<Seen> seen = [];
    /// <summary>
    /// Starts open, so answers go out at once unless a test calls Hold.
    /// </summary>
    readonly ManualResetEventSlim release = new(true);

    /// <summary>Status and body of every answer.</summary>
    public int Status = 200;
    public string Body = "";

    public MiniHttpServer()
    {
        // Must come before the port is read, because the real number is known only once the
        // listener is bound.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/api";

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while answer threads add
    /// more.
    /// </summary>
    public IReadOnlyList<Seen> Requests { get { lock (seen) return seen.ToArray(); } }

    /// <summary>While held, requests are read and recorded but not answered.</summary>
    public void Hold() => release.Reset();
    public void Release() => release.Set();

    void Serve()
    {
        try
        {
            while (true)
            {
                var client = listener.AcceptTcpClient();
                // With a thread per connection, a held request does not stop later ones from being
                // accepted.
                new Thread(() => Answer(client)) { IsBackground = true }.Start();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    void Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Read byte by byte up to the blank line, so that no byte of the body is swallowed
                // with the head.
                while (!head.ToString().EndsWith("\r\n\r\n"))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Append((char)b);
                }
                var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var parts = lines[0].Split(' ');
                // Names are lower-cased, so tests must look them up that way. Splitting into two
                // parts at most keeps values with colons whole, such as a host with its port.
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
                var body = new byte[headers.TryGetValue("content-length", out var len) ? int.Parse(len) : 0];
                int n = 0;
                while (n < body.Length) n += stream.Read(body, n, body.Length - n);
                // Recorded before the wait, so a test can see that a held request has arrived.
                lock (seen) seen.Add(new Seen(parts[0], parts[1], headers, body));

                release.Wait(TimeSpan.FromSeconds(20));
                // Encoded first because Content-Length counts bytes, not characters.
                var payload = Encoding.UTF8.GetBytes(Body);
                var reason = Status == 200 ? "OK" : Status == 500 ? "Internal Server Error" : "Status";
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} {reason}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n"));
                stream.Write(payload);
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        // Opened first so that held answer threads can finish. Stopping the listener then makes
        // the blocked accept throw, which ends Serve, and the join waits two seconds at most.
        release.Set();
        listener.Stop();
        thread.Join(2000);
    }
}
