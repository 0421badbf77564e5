// LoginInterface: the bridge to the publisher SDK's account and payment class. It registers the
// client's listener once per process, before the first init; the listener then outlives every
// restart. Arguments go through unchanged (absent texts as ""); SDK errors are not caught.
namespace Tern.Client.Platform;

public static class LoginInterface
{
    static readonly Lock gate = new();
    static LoginListener? listener;

    /// <summary>The listener registered with the SDK; null before the first <see cref="Init"/>.</summary>
    public static LoginListener? Listener
    {
        get { lock (gate) return listener; }
    }

    public static void Init(string? sdk, string? param)
    {
        var sdkLogin = NativeSdk.Login;
        LoginListener? fresh = null;
        lock (gate)
        {
            if (listener == null) listener = fresh = new LoginListener();
        }
        if (fresh != null) sdkLogin.setListener(fresh);
        sdkLogin.init(sdk ?? "", param ?? "");
    }

    public static void Login() => NativeSdk.Login.login();
    public static void LoginGuest() => NativeSdk.Login.loginGuest();
    public static void Logout() => NativeSdk.Login.logout();
    public static void Exit() => NativeSdk.Login.exit();
    public static void CloseAccount() => NativeSdk.Login.closeAccount();
    public static void Pay(string? param) => NativeSdk.Login.pay(param ?? "");
    public static void PayResult(string? param) => NativeSdk.Login.payResult(param ?? "");
    public static void SetShowFloatView(bool showFloatView) => NativeSdk.Login.setShowFloatView(showFloatView);
    public static void GetUserInfo(string? token) => NativeSdk.Login.getUserInfo(token ?? "");
    public static void ShowUserCenter() => NativeSdk.Login.showUserCenter();
    public static void UpgradeAccount() => NativeSdk.Login.ppgradeAccount();
    public static string? GetSdkVersion() => NativeSdk.Login.getSdkVersion();
    public static void NotifyZone(string? param) => NativeSdk.Login.notifyZone(param ?? "");
    public static void ReportRole(string? param) => NativeSdk.Login.reportRole(param ?? "");
    public static void ReviewGame() => NativeSdk.Login.ReviewGame();
    public static void OpenCommunity() => NativeSdk.Login.openCommunity();
    public static void BindUser() => NativeSdk.Login.bindUser();

    /// <summary>Forgets the listener so a test's fresh SDK gets one registered. Between runs only.</summary>
    internal static void ResetForTests()
    {
        lock (gate) listener = null;
    }
}
