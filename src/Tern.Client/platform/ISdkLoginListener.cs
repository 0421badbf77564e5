// The listener the client registers with the login SDK (com.lanternfox.login.LoginListener).
// NOTE: called on SDK threads; an implementation must hand the answer to the main thread.
namespace Tern.Client.Platform;

public interface ISdkLoginListener
{
    /// <summary>
    /// <paramref name="method"/> is one of <see cref="SdkAnswers.All"/> (exact case);
    /// <paramref name="ret"/> is the payload, meant for the scripts unchanged.
    /// </summary>
    void OnReceivedMessage(string method, string ret);
}
