// LoginListener: the object the login SDK answers through, on threads of the SDK's choosing. It
// only checks the callback name and posts the answer to the main thread; everything the answer
// touches (manager, log line, script callback) runs there, in arrival order.
using Tern.Client.Logging;
using Tern.Client.Scheduling;

namespace Tern.Client.Platform;

public sealed class LoginListener : ISdkLoginListener
{
    public void OnReceivedMessage(string method, string ret)
    {
        if (!LoginSdkManager.IsAnswerName(method))
        {
            Logger.Error("Cannot find correct method to invoke: {0}", method);
            return;
        }
        MainThread.AddTask(() => LoginSdkManager.Deliver(method, ret));
    }
}
