// UpdateServer: the local update server, a small HTTP/1.1 file host bound to 127.0.0.1 only.
// Serves the files of one folder as they are: GET and HEAD, Content-Length, single byte ranges
// (206 / 416, see ByteRange), 404, no directory listings; paths are checked by SafePath.
// One request per connection, answered with "Connection: close".
// Built on TcpListener rather than HttpListener: the test switches need exact control of the bytes on
// the wire (a body cut mid-way under a full Content-Length, per-connection throttling), and port 0 works.
// Switches (UpdateServerOptions): bandwidth, fail rate, cut-after, ignore-ranges, delay, seed.
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tern.DevServer;

/// <summary>
/// Start validates the options, resolves the folder once and gives AcceptLoop a factory that turns
/// each accepted socket into a ServeAsync call. ServeAsync reads one head, applies the optional
/// delay, answers through RespondAsync and lingers only if that returns true; false means the body
/// ended short of its announced length. Connections share the options, root and key, which stay
/// fixed, and the dice and log, which are used under locks. DisposeAsync cancels the shared stop
/// token, waits for the loop and its connections, and only then disposes the token source.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>
    /// Also the size of the read buffer, so the blank line that ends the head must arrive within
    /// these 8192 bytes or the answer is 431.
    /// </summary>
    const int MaxHeadBytes = 8192;
    const int MaxChunkBytes = 64 * 1024;
    /// <summary>
    /// Covers the whole head, not each read, so a client sending a byte at a time gains no extra
    /// time.
    /// </summary>
    static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    static readonly TimeSpan LingerTimeout = TimeSpan.FromSeconds(1);

    readonly UpdateServerOptions options;
    readonly TextWriter log;
    readonly AcceptLoop connections;
    /// <summary>
    /// Disposed last, because running connections link their own timeouts to its token.
    /// </summary>
    readonly CancellationTokenSource stopping = new();
    readonly Random dice;
    readonly Lock diceLock = new();
    readonly double failRate;
    /// <summary>
    /// 0 until the first DisposeAsync, then 1; an int so that Interlocked can swap it.
    /// </summary>
    int disposed;

    /// <summary>
    /// Expects options already checked by Start and a root returned by RealPath, because SafePath
    /// compares resolved paths with it by prefix.
    /// </summary>
    UpdateServer(UpdateServerOptions options, string realRoot, TextWriter log)
    {
        this.options = options;
        this.log = log;
        Root = realRoot;
        // An explicit rate wins: CutAfterBytes alone gives 1.0, neither gives 0.0, and FailRate 0
        // with CutAfterBytes set cuts nothing.
        failRate = options.FailRate ?? (options.CutAfterBytes.HasValue ? 1.0 : 0.0);
        // A seed repeats the sequence of draws; which response gets which draw still depends on
        // the order in which connections reach PickCut.
        dice = options.Seed is int seed ? new Random(seed) : new Random();
        connections = new AcceptLoop(options.Port);
        // Null and empty both lead to 16 random bytes written as 32 lowercase hex digits.
        TranslateKey = string.IsNullOrEmpty(options.TranslateKey)
            ? Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant()
            : options.TranslateKey;
    }

    /// <summary>The key the translation route accepts: the option's, else a random one for this run.</summary>
    public string TranslateKey { get; } = "";

    /// <summary>The port actually listened on.</summary>
    public int Port { get; private set; }

    /// <summary>The served folder, with symbolic links resolved.</summary>
    public string Root { get; }

    /// <summary>Validates the options, binds 127.0.0.1 and starts accepting connections.</summary>
    /// <exception cref="ArgumentException">an option is out of range.</exception>
    /// <exception cref="DirectoryNotFoundException">the folder does not exist.</exception>
    /// <exception cref="SocketException">the port cannot be bound.</exception>
    public static UpdateServer Start(UpdateServerOptions options, TextWriter? log = null)
    {
        if (options.Port is < 0 or > 65535)
            throw new ArgumentException($"HTTP port {options.Port} is not between 0 and 65535");
        if (options.BandwidthBytesPerSecond < 0)
            throw new ArgumentException("the bandwidth cannot be negative");
        // NaN needs its own test because both comparisons are false for it; an unset rate does not
        // match the pattern and passes.
        if (options.FailRate is double p && (double.IsNaN(p) || p < 0 || p > 1))
            throw new ArgumentException("the fail rate must lie between 0 and 1");
        // With an unset value this comparison is false, so null passes.
        if (options.CutAfterBytes < 0)
            throw new ArgumentException("cut-after cannot be negative");
        if (options.DelayMs < 0)
            throw new ArgumentException("the delay cannot be negative");
        // RealPath gives null for a missing part or a link loop; the Directory.Exists test then
        // turns away a path that names a file.
        var realRoot = SafePath.RealPath(options.Root);
        if (realRoot is null || !Directory.Exists(realRoot))
            throw new DirectoryNotFoundException($"update folder '{options.Root}' does not exist");

        var server = new UpdateServer(options, realRoot, log ?? TextWriter.Null);
        // Taken once into a local, since reading the Token property of a disposed source throws.
        var ct = server.stopping.Token;
        // The outer lambda receives the socket and returns the work to run for it; ServeAsync then
        // owns and disposes that socket.
        server.connections.Start(socket => () => server.ServeAsync(socket, ct), ct);
        // Read after Start, so that a requested port 0 shows up as the port really in use.
        server.Port = server.connections.Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value, so one caller does the work; a later one returns at
        // once, without waiting for the shutdown to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        // Cancelling comes first so that pending reads, delays and throttled writes end early
        // instead of holding up the waits below.
        stopping.Cancel();
        await connections.StopAsync().ConfigureAwait(false);
        await connections.ConnectionsEnded().ConfigureAwait(false);
        stopping.Dispose();
    }

    async Task ServeAsync(Socket socket, CancellationToken ct)
    {
        // Declared before the stream and therefore disposed after it; the stream does not own the
        // socket.
        using var _ = socket;
        // Head and body go out in separate writes, which should not wait for each other's
        // acknowledgement.
        socket.NoDelay = true;
        using var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            // Null means the peer closed or ran out of time before finishing its head; the socket
            // then closes without a response.
            var request = await ReadHeadAsync(stream, ct).ConfigureAwait(false);
            if (request is null)
                return;
            if (options.DelayMs > 0)
                await Task.Delay(options.DelayMs, ct).ConfigureAwait(false);
            if (await RespondAsync(stream, request.Value, ct).ConfigureAwait(false))
                await LingerAsync(socket, stream, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away, or we are stopping: nothing left to tell anyone.
        }
    }

    static async Task<RequestHead?> ReadHeadAsync(NetworkStream stream, CancellationToken ct)
    {
        // Fires on server stop or after HeadTimeout; the catch filter below tells the two apart by
        // looking at ct alone.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(HeadTimeout);
        var buffer = new byte[MaxHeadBytes];
        var filled = 0;
        while (true)
        {
            int n;
            try
            {
                // The slice is never empty, because a full buffer returns 431 below; an empty one
                // could read 0 bytes and look like a closed peer.
                n = await stream.ReadAsync(buffer.AsMemory(filled), timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return null; // too slow to say what it wants
            }
            if (n == 0)
                return null;
            // The terminator can straddle two reads, so the search backs up three bytes. With 100
            // bytes ending in CR LF CR and then a LF, from is 97, the match is at 0 and Early
            // starts at byte 101.
            var from = Math.Max(0, filled - 3);
            filled += n;
            var end = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
            // Latin-1 maps every byte to one character, so decoding cannot fail. Bytes past the
            // blank line are already off the stream and must travel in Early.
            if (end >= 0)
                return RequestHead.Parse(Encoding.Latin1.GetString(buffer, 0, from + end)) with { Early = buffer[(from + end + 4)..filled] };
            // Tested after the search, so a head that fills the buffer exactly, terminator
            // included, still passes.
            if (filled == buffer.Length)
                return RequestHead.Failed(431);
        }
    }

    // Returns whether the response went out whole (then the connection closes gracefully).
    async Task<bool> RespondAsync(NetworkStream stream, RequestHead request, CancellationToken ct)
    {
        // Must come first: a failed head may have an empty method and target.
        if (request.Error != 0)
            return await SendStatusAsync(stream, request, request.Error, null, ct).ConfigureAwait(false);
        // Runs before the method check and the file lookup, so these routes see every method
        // themselves.
        if (DevRoutes.Handles(request.Target))
        {
            // The start of a request body may already sit in Early, so it is passed along with the
            // stream holding the rest.
            var (status, type, body) = await DevRoutes.AnswerAsync(request.Method, request.Target, request.ContentType, request.ContentLength,
                request.Early, stream, TranslateKey, ct).ConfigureAwait(false);
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
            if (request.Method != "HEAD") await stream.WriteAsync(body, ct).ConfigureAwait(false);
            Log(request with { Target = DevRoutes.ForLog(request.Target) }, status, null);
            return true;
        }
        var isHead = request.Method == "HEAD";
        if (request.Method != "GET" && !isHead)
            return await SendStatusAsync(stream, request, 405, "Allow: GET, HEAD\r\n", ct).ConfigureAwait(false);

        var (verdict, path) = SafePath.Resolve(Root, request.Target);
        if (verdict != PathVerdict.Found)
        {
            var status = verdict switch { PathVerdict.BadRequest => 400, PathVerdict.Forbidden => 403, _ => 404 };
            return await SendStatusAsync(stream, request, status, null, ct).ConfigureAwait(false);
        }

        FileStream file;
        try
        {
            // Sharing lets other programs replace or delete the file while it is served. Buffer
            // size 1 turns off FileStream's own buffer, as SendBodyAsync brings one.
            file = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The file can vanish between Resolve and this open. Both exception types derive from
            // IOException, so this catch has to precede the one giving 500.
            return await SendStatusAsync(stream, request, 404, null, ct).ConfigureAwait(false);
        }
        catch (UnauthorizedAccessException)
        {
            return await SendStatusAsync(stream, request, 403, null, ct).ConfigureAwait(false);
        }
        catch (IOException)
        {
            return await SendStatusAsync(stream, request, 500, null, ct).ConfigureAwait(false);
        }

        await using (file.ConfigureAwait(false))
        {
            // Read once, so range, headers and log agree even if the file changes size meanwhile.
            var length = file.Length;
            var range = options.IgnoreRanges ? new ByteRange(ByteRangeKind.Whole, 0, length) : ByteRange.Parse(request.Range, length);
            if (range.Kind == ByteRangeKind.Unsatisfiable)
                return await SendStatusAsync(stream, request, 416, $"Content-Range: bytes */{length}\r\n", ct).ConfigureAwait(false);

            var partial = range.Kind == ByteRangeKind.Partial;
            var status = partial ? 206 : 200;
            var head = new StringBuilder()
                .Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n")
                .Append("Content-Type: application/octet-stream\r\n")
                .Append("Content-Length: ").Append(range.Length).Append("\r\n");
            if (!options.IgnoreRanges)
                head.Append("Accept-Ranges: bytes\r\n");
            // The last position is inclusive: the first 100 of 1000 bytes read "bytes 0-99/1000",
            // with Content-Length 100.
            if (partial)
                head.Append("Content-Range: bytes ").Append(range.Start).Append('-').Append(range.End).Append('/').Append(length).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            // The full length is announced before a cut is chosen, which is how the client can
            // notice a short body.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct).ConfigureAwait(false);

            var detail = partial ? $"bytes {range.Start}-{range.End}/{length}" : $"{length} bytes";
            // Returns before PickCut, so a HEAD request uses up no draw from the seeded dice.
            if (isHead)
            {
                Log(request, status, detail);
                return true;
            }
            var cut = PickCut(range.Length);
            file.Position = range.Start;
            var sent = await SendBodyAsync(stream, file, cut ?? range.Length, ct).ConfigureAwait(false);
            // True for a chosen cut and for a file that shrank; returning false skips the linger.
            if (sent < range.Length)
            {
                Log(request, status, $"{detail}, cut after {sent}");
                return false;
            }
            Log(request, status, detail);
            return true;
        }
    }

    /// <summary>
    /// Returns how many bytes to send before cutting, or null for the whole body.
    /// </summary>
    long? PickCut(long bodyLength)
    {
        if (failRate <= 0 || bodyLength == 0)
            return null;
        // A Random instance is not thread-safe, and connections share this one.
        lock (diceLock)
        {
            // At rate 0.25 a draw of 0.1 goes on to cut and 0.6 does not; rate 1 skips this draw.
            if (failRate < 1 && dice.NextDouble() >= failRate)
                return null;
            // With 1000, a body of 5000 stops at 1000, while one of 1000 or 800 goes out whole.
            if (options.CutAfterBytes is long after)
                return after < bodyLength ? after : null;
            // The upper bound is exclusive, so the cut lies between 0 and one byte short of the
            // body.
            return dice.NextInt64(0, bodyLength);
        }
    }

    // Sends up to `limit` bytes of the file from its position; returns the count sent.
    async Task<long> SendBodyAsync(NetworkStream stream, FileStream file, long limit, CancellationToken ct)
    {
        // At 200,000 bytes per second a chunk is 10,000 bytes, about 50 ms of traffic. Rates below
        // 20 still get 1 byte, and 0 means no throttling.
        var bandwidth = options.BandwidthBytesPerSecond;
        // Small chunks under a limit keep the throttled stream smooth instead of bursty.
        var chunk = bandwidth > 0 ? (int)Math.Clamp(bandwidth / 20, 1, MaxChunkBytes) : MaxChunkBytes;
        // Rent may hand back a larger array, so the reads below are bounded by want, not by the
        // array's length.
        var buffer = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            var clock = Stopwatch.StartNew();
            long sent = 0;
            while (sent < limit)
            {
                var want = (int)Math.Min(chunk, limit - sent);
                var n = await file.ReadAsync(buffer.AsMemory(0, want), ct).ConfigureAwait(false);
                if (n == 0)
                    break; // the file shrank while being served; the short body tells the client
                await stream.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                sent += n;
                if (bandwidth > 0)
                {
                    // Compares the total sent with the time since the body began, so slow writes
                    // count towards the wait. At 100,000 bytes per second, 50,000 bytes after 0.3
                    // s wait another 0.2 s.
                    var ahead = TimeSpan.FromSeconds(sent / (double)bandwidth) - clock.Elapsed;
                    if (ahead > TimeSpan.Zero)
                        await Task.Delay(ahead, ct).ConfigureAwait(false);
                }
            }
            return sent;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Each extraHeaders line must end in CR LF; null adds nothing. The result is true so that
    /// callers can return it directly and the connection lingers.
    /// </summary>
    async Task<bool> SendStatusAsync(NetworkStream stream, RequestHead request, int status, string? extraHeaders, CancellationToken ct)
    {
        var body = request.Method == "HEAD" ? "" : $"{status} {Reason(status)}\n";
        // The length is that of the GET body even for HEAD, whose body stays empty: "404 Not
        // Found" plus its newline gives 14.
        var text = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                   $"Content-Length: {Encoding.ASCII.GetByteCount($"{status} {Reason(status)}\n")}\r\n{extraHeaders}Connection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), ct).ConfigureAwait(false);
        Log(request, status, null);
        return true;
    }

    // Half-close, then read what the client still sends for a moment: closing with unread input
    // would reset the connection and could throw away the response before the client read it.
    static async Task LingerAsync(Socket socket, NetworkStream stream, CancellationToken ct)
    {
        socket.Shutdown(SocketShutdown.Send);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One limit for the whole drain, so a client that keeps sending cannot prolong it.
        timeout.CancelAfter(LingerTimeout);
        var scratch = new byte[4096];
        try
        {
            // Input is discarded until a read returns 0, meaning the client closed its side;
            // timeout and server stop both end in the catch below.
            while (await stream.ReadAsync(scratch, timeout.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    void Log(RequestHead request, int status, string? detail)
    {
        var line = $"http {Printable(request.Method)} {Printable(request.Target)} -> {status}{(detail is null ? "" : " " + detail)}";
        // Connections share the writer, so the lock keeps lines whole; the text is built
        // beforehand to hold it briefly.
        lock (log)
            log.WriteLine(line);
    }

    // Request text is the client's: keep control characters out of our log.
    internal static string Printable(string text)
    {
        // Shortened before copying, so the result has at most 203 characters.
        var limited = text.Length > 200 ? text[..200] + "..." : text;
        return string.Create(limited.Length, limited, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
                span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    /// <summary>
    /// A status without its own arm goes out with the 500 wording, so a newly used code needs an
    /// entry here.
    /// </summary>
    static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        401 => "Unauthorized",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Content Too Large",
        416 => "Range Not Satisfiable",
        431 => "Request Header Fields Too Large",
        _ => "Internal Server Error",
    };

    /// <summary>
    /// Error 0 means the head parsed; otherwise it is the status to answer with. ContentLength -1
    /// means the header was absent.
    /// </summary>
    readonly record struct RequestHead(string Method, string Target, string? Range, int Error, string? ContentType = null, long ContentLength = -1)
    {
        /// <summary>Body bytes that arrived with the head.</summary>
        public byte[] Early { get; init; } = [];

        public static RequestHead Failed(int status) => new("", "", null, status);

        public static RequestHead Parse(string head)
        {
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            // Splitting on single spaces makes a doubled space yield an empty fourth part, which
            // also ends in 400.
            if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
                return Failed(400);
            string? range = null, contentType = null;
            // Only plain digits that fit a long replace this; "+5", "-1" or an overflowing number
            // gives 400.
            long contentLength = -1;
            var ranges = 0;
            foreach (var line in lines.AsSpan(1))
            {
                var colon = line.IndexOf(':');
                // Rejects a line without a colon, an empty name, and blanks in the name, as in
                // "Range : x" or an indented continuation line. Method and target are kept for the
                // log and for HEAD handling.
                if (colon <= 0 || line.AsSpan(0, colon).ContainsAny(' ', '\t'))
                    return new RequestHead(parts[0], parts[1], null, 400);
                if (line.AsSpan(0, colon).Equals("Range", StringComparison.OrdinalIgnoreCase))
                {
                    range = line[(colon + 1)..].Trim();
                    ranges++;
                }
                else if (line.AsSpan(0, colon).Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    contentType = line[(colon + 1)..].Trim();
                else if (line.AsSpan(0, colon).Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                         && !long.TryParse(line[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, null, out contentLength))
                    return new RequestHead(parts[0], parts[1], null, 400);
            }
            // Two Range headers contradict each other: serve the whole file.
            return new RequestHead(parts[0], parts[1], ranges == 1 ? range : null, 0, contentType, contentLength);
        }
    }
}
