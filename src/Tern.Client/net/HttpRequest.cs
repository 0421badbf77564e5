// HttpRequest: the scripts' plain and encrypted HTTP GET/POST with one JSON reply shape
// {"errcode":..,"error":..,"msg":..}. Requests run on HttpClient (HTTPS validates certificates by the
// platform's rules); completions are posted to the main thread through MainThread.
// Hub: Init/Destroy register the quit handler through NetHub (the lead wires them to GameManager).
// WARNING: the encryption key, IV and token are never logged; the log names the URL without its query.
using System.Net;
using System.Text;
using Tern.Client.Logging;
using Tern.Client.Scripting;
using Tern.Client.Storage;

namespace Tern.Client.Net;

public static class HttpRequest
{
    public const int DEFAULT_TIME_OUT = 5;

    /// <summary>Seconds before a request gives up; DEFAULT_TIME_OUT unless a test shortens it.</summary>
    internal static double TimeOutSeconds = DEFAULT_TIME_OUT;

    internal static readonly List<HttpRequestEntity> requests = new();
    public static bool bRegistered { get; private set; }
    static readonly Action quitHandler = OnApplicationQuit;

    // Made by the first request: making it loads the HTTP stack, which the boot's first frame does not need.
    static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        UseCookies = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan });

    internal static HttpClient client => s_client.Value;

    public static int RunningCount => requests.Count;

    public static void Init()
    {
        if (bRegistered) return;
        bRegistered = true;
        NetHub.AddQuit(quitHandler);
    }

    public static void Destroy()
    {
        bRegistered = false;
        NetHub.RemoveQuit(quitHandler);
        AbortAll();
    }

    /// <summary>The quit handler: every running request is dropped without its callback.</summary>
    public static void OnApplicationQuit() => AbortAll();

    static void AbortAll()
    {
        foreach (var entity in requests.ToArray()) entity.Abort();
        requests.Clear();
    }

    public static void Request(string url, string? postData, Host2LuaDelegate? onComplete = null)
    {
        var req = CreateWebRequest(url, postData, false);
        new HttpRequestEntity(false).Start(req, onComplete, "", "");
    }

    public static void EncryptRequest(string url, string? encrypt_key, string? encrypt_iv, string? postData,
        string? token = null, Host2LuaDelegate? onComplete = null)
    {
        if (string.IsNullOrEmpty(encrypt_key) || string.IsNullOrEmpty(encrypt_iv))
        {
            Request(url, postData, onComplete);
            return;
        }
        Logger.Log("EncryptRequest " + UrlForLog(url));
        var body = CryptoUtil.Encrypt(postData, encrypt_key, encrypt_iv);
        var req = CreateWebRequest(url, body, false);
        if (!string.IsNullOrEmpty(token)) req.Headers.TryAddWithoutValidation("token", token);
        new HttpRequestEntity(false).Start(req, onComplete, encrypt_key, encrypt_iv);
    }

    internal static void DownloadFile(string url, Host2LuaDelegate? callback)
    {
        var req = CreateWebRequest(url, null, false);
        new HttpRequestEntity(true).Start(req, callback, "", "");
    }

    internal static HttpRequestMessage CreateWebRequest(string url, string? postData, bool bJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (string.IsNullOrEmpty(postData)) return new HttpRequestMessage(HttpMethod.Get, url);
        var content = new ByteArrayContent(FormEncode(postData));
        content.Headers.TryAddWithoutValidation("Content-Type", bJson ? "application/json" : "application/x-www-form-urlencoded");
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    const string Escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The whole body as one form value: reserved characters and non-printing bytes as %xx.</summary>
    public static byte[] FormEncode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var output = new List<byte>(bytes.Length + 16);
        const string hex = "0123456789abcdef";
        foreach (var b in bytes)
        {
            if (b == (byte)' ' || b < 0x20 || b > 0x7E || Escaped.IndexOf((char)b) >= 0)
            {
                output.Add((byte)'%');
                output.Add((byte)hex[b >> 4]);
                output.Add((byte)hex[b & 0xF]);
            }
            else output.Add(b);
        }
        return output.ToArray();
    }

    static string UrlForLog(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    internal static void ResetForTests()
    {
        AbortAll();
        bRegistered = false;
        TimeOutSeconds = DEFAULT_TIME_OUT;
    }
}
