// HttpErrorText: what a failed HTTP request reports, one wording for the downloads here and the
// requests of net/ and platform/ above.
namespace Tern.Client.Storage;

public static class HttpErrorText
{
    /// <summary>
    /// The text a failed request reports. A failed TLS handshake names its cause (for a certificate the
    /// platform does not trust: the chain, name or date error) instead of pointing at an inner exception.
    /// </summary>
    public static string Of(HttpRequestException e)
    {
        if (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            var cause = e.InnerException;
            while (cause?.InnerException != null && cause is not System.Security.Authentication.AuthenticationException)
                cause = cause.InnerException;
            return "Secure connection failed: " + (cause?.Message ?? e.Message);
        }
        return e.Message;
    }
}
