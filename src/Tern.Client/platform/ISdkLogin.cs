// Contract of the publisher SDK's account and payment class (com.lanternfox.sdk.Login).
// Every request is fire-and-forget except getSdkVersion: answers come back through the listener
// given to setListener, on a thread of the SDK's choosing, never inside the request call.
// Member names are the native class's own, letter for letter (including "ppgradeAccount").
namespace Tern.Client.Platform;

public interface ISdkLogin
{
    void setListener(ISdkLoginListener listener);
    void init(string name, string param);
    void login();
    void loginGuest();
    void logout();
    void exit();
    void closeAccount();
    void pay(string param);
    void payResult(string param);
    void setShowFloatView(bool show);
    void getUserInfo(string token);
    void showUserCenter();
    void ppgradeAccount();
    string? getSdkVersion();
    void notifyZone(string param);
    void reportRole(string param);
    void ReviewGame();
    void openCommunity();
    void bindUser();
}
