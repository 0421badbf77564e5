// GoogleTranslatorWithAuth: one machine translation per call through the translation web service,
// handed to the one script callback on the main thread in completion order. No queue, cache or retry.
// The service's host and API key are settings ("translate_host", "translate_key"; the environment
// variables TERN_TRANSLATE_HOST / TERN_TRANSLATE_KEY when the settings are empty): nothing is built in.
// WARNING: the key travels only in the request's query; it is never logged (logs name the host alone).
// Every translation ends in one callback: a failed request, a reply too large or one that cannot be
// parsed all reach the scripts as "" (with an error line), never as silence.
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Storage;
using Tern.Client.UI;

namespace Tern.Client.Platform;

public sealed class GoogleTranslatorWithAuth
{
    public const string HOST_SETTING = "translate_host";
    public const string KEY_SETTING = "translate_key";
    public const string HOST_ENV = "TERN_TRANSLATE_HOST";
    public const string KEY_ENV = "TERN_TRANSLATE_KEY";
    public const string API_PATH = "/language/translate/v2";
    public const int DEFAULT_TIME_OUT = 10;
    /// <summary>Replies above this many bytes are refused: a translation of one text is never that large.</summary>
    public const int MAX_REPLY_BYTES = 1 << 20;

    static GoogleTranslatorWithAuth? instance;

    /// <summary>Receives every translated text ("" when a translation failed); script-visible and writable.</summary>
    public static Host2LuaDelegate? onTranslateCallback;

    /// <summary>Seconds before a request gives up.</summary>
    internal static double TimeOutSeconds = DEFAULT_TIME_OUT;

    static int running;

    /// <summary>Translations started and not yet called back.</summary>
    public static int RunningCount => Volatile.Read(ref running);

    public static GoogleTranslatorWithAuth GetInstance() => instance ??= new GoogleTranslatorWithAuth();

    /// <summary>Starts one translation and returns at once; the language codes go to the service unchanged.</summary>
    public void TranslateText(string? sourceLanguage, string? targetLanguage, string? sourceText)
    {
        var host = Setting(HOST_SETTING, HOST_ENV);
        var key = Setting(KEY_SETTING, KEY_ENV);
        if (host.Length == 0 || key.Length == 0)
        {
            Finish("translation is not configured: set \"" + HOST_SETTING + "\" and \"" + KEY_SETTING + "\"", "");
            return;
        }
        if (!Uri.TryCreate(host.TrimEnd('/') + API_PATH, UriKind.Absolute, out var endpoint) || (endpoint.Scheme != "https" && endpoint.Scheme != "http"))
        {
            Finish("translation host is not an http(s) address", "");
            return;
        }
        HttpRequestMessage request;
        try
        {
            request = BuildRequest(endpoint, key, sourceLanguage ?? "", targetLanguage ?? "", sourceText ?? "");
        }
        catch (UriFormatException e)
        {
            Finish("translation request could not be built: " + e.Message, "");
            return;
        }
        Interlocked.Increment(ref running);
        _ = SendAsync(request, endpoint.GetLeftPart(UriPartial.Authority));
    }

    internal static HttpRequestMessage BuildRequest(Uri endpoint, string key, string source, string target, string text)
    {
        var url = new UriBuilder(endpoint) { Query = "key=" + Uri.EscapeDataString(key) }.Uri;
        var form = new MultipartFormDataContent();
        // In this order; "Content-Type" is a form field here, not a header.
        AddField(form, "Content-Type", "application/json; charset=utf-8");
        AddField(form, "source", source);
        AddField(form, "target", target);
        AddField(form, "format", "text");
        AddField(form, "q", text);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
    }

    static void AddField(MultipartFormDataContent form, string name, string value)
    {
        var part = new ByteArrayContent(Encoding.UTF8.GetBytes(value));
        part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = "\"" + name + "\"" };
        form.Add(part);
    }

    static async Task SendAsync(HttpRequestMessage request, string hostForLog)
    {
        string? error = null;
        string text = "";
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeOutSeconds));
        try
        {
            using (request)
            using (var response = await HttpRequest.client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
            {
                if (!response.IsSuccessStatusCode)
                    error = "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
                else if (response.Content.Headers.ContentLength > MAX_REPLY_BYTES)
                    error = $"reply of {response.Content.Headers.ContentLength} bytes is larger than {MAX_REPLY_BYTES}";
                else
                {
                    var body = await ReadLimitedAsync(response.Content, timeout.Token).ConfigureAwait(false);
                    if (body is null) error = $"reply is larger than {MAX_REPLY_BYTES} bytes";
                    else if (!TryParseReply(body, out text)) error = "reply could not be parsed";
                }
            }
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = HttpErrorText.Of(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            error = e.Message;
        }
        var message = error is null ? null : $"translation by {hostForLog} failed: {error}";
        MainThread.RunTask(() =>
        {
            Interlocked.Decrement(ref running);
            Finish(message, error is null ? text : "");
        });
    }

    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MAX_REPLY_BYTES) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The text of data.translations[0].translatedText; false for anything else.</summary>
    internal static bool TryParseReply(ReadOnlySpan<byte> json, out string text)
    {
        text = "";
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("translations", out var list) && list.ValueKind == JsonValueKind.Array
                && list.GetArrayLength() > 0 && list[0].ValueKind == JsonValueKind.Object
                && list[0].TryGetProperty("translatedText", out var t) && t.ValueKind == JsonValueKind.String)
            {
                text = t.GetString() ?? "";
                return true;
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static void Finish(string? error, string text)
    {
        if (error is not null) Logger.Error(error);
        onTranslateCallback?.Invoke(text);
    }

    static string Setting(string key, string env)
    {
        var value = Tern.Engine.StoredSettings.GetString(key, "");
        if (string.IsNullOrWhiteSpace(value)) value = Environment.GetEnvironmentVariable(env) ?? "";
        return value.Trim();
    }

    internal static void ResetForTests()
    {
        onTranslateCallback = null;
        TimeOutSeconds = DEFAULT_TIME_OUT;
        Volatile.Write(ref running, 0);
    }
}
