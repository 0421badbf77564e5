// LoginSdkManager: what the scripts see of the publisher's account and payment SDK. Requests are
// logged and forwarded to LoginInterface; answers come back on the main thread into the ten
// script callback slots. The client keeps no login state: scripts and SDK own it.
// WARNING: payloads are written to the log with their secrets masked (PayloadMask): session
// tokens, passwords and receipts never reach the run-time log file. The token of GetUserInfo is
// not logged at all.
using Tern.Client.Logging;
using Tern.Client.Scripting;

namespace Tern.Client.Platform;

public sealed class LoginSdkManager
{
    static LoginSdkManager? mInstance; // main thread only

    public Host2LuaDelegate? OnInitialized;
    public Host2LuaDelegate? OnLogin;
    public Host2LuaDelegate? OnGetUserInfo;
    public Host2LuaDelegate? OnLogout;
    public Host2LuaDelegate? OnUpgradeAccount;
    public Host2LuaDelegate? OnPayment;
    public Host2LuaDelegate? OnCloseAccount;
    public Host2LuaDelegate? OnAccountInvalid;
    public Host2LuaDelegate? OnExit;
    public Host2LuaDelegate? OnBindUser;

    // Callback name from the SDK -> log pattern and slot. The patterns are the log's own texts,
    // blanks and letter case included.
    static readonly Dictionary<string, (string line, Func<LoginSdkManager, Host2LuaDelegate?> slot)> Answers =
        new(StringComparer.Ordinal)
        {
            [SdkAnswers.onInitialized] = ("OnInitialized => {0}", m => m.OnInitialized),
            [SdkAnswers.onLogin] = ("OnLogin => {0}", m => m.OnLogin),
            [SdkAnswers.onGetUserInfo] = ("OnGetUserInfo => {0}", m => m.OnGetUserInfo),
            [SdkAnswers.onLogout] = ("OnLogout => {0}", m => m.OnLogout),
            [SdkAnswers.onExit] = ("onExit =>  {0}", m => m.OnExit),
            [SdkAnswers.onCloseAccount] = ("OnCloseAccount =>  {0}", m => m.OnCloseAccount),
            [SdkAnswers.onPayment] = ("OnPayment => {0}", m => m.OnPayment),
            [SdkAnswers.onUpgradeAccount] = ("OnUpgradeAccount => {0}", m => m.OnUpgradeAccount),
            [SdkAnswers.onAccountInvalid] = ("OnAccountInvalid => {0}", m => m.OnAccountInvalid),
            [SdkAnswers.onBindUser] = ("onBindUser =>  {0}", m => m.OnBindUser),
        };

    /// <summary>The manager, made when there is none.</summary>
    public static LoginSdkManager GetInstance() => mInstance ??= new LoginSdkManager();

    public static void Init(string? sdk, string? param)
    {
        Logger.Log("Init => {0} {1}", sdk, PayloadMask.ForLog(param));
        LoginInterface.Init(sdk, param);
    }

    public static void Login() => LoginInterface.Login();
    public static void LoginGuest() => LoginInterface.LoginGuest();
    public static void Logout() => LoginInterface.Logout();
    public static void Exit() => LoginInterface.Exit();
    public static void CloseAccount() => LoginInterface.CloseAccount();

    public static void Pay(string? param)
    {
        Logger.Log("Pay => {0}", PayloadMask.ForLog(param));
        LoginInterface.Pay(param);
    }

    public static void PayResult(string? param)
    {
        Logger.Log("Pay => {0}", PayloadMask.ForLog(param));
        LoginInterface.PayResult(param);
    }

    public static void SetShowFloatView(bool showFloatView) => LoginInterface.SetShowFloatView(showFloatView);
    public static void GetUserInfo(string? token) => LoginInterface.GetUserInfo(token);
    public static void ShowUserCenter() => LoginInterface.ShowUserCenter();
    public static void UpgradeAccount() => LoginInterface.UpgradeAccount();
    public static string? GetSdkVersion() => LoginInterface.GetSdkVersion();

    public static void NotifyZone(string? param)
    {
        Logger.Log("NotifyZone => {0}", PayloadMask.ForLog(param));
        LoginInterface.NotifyZone(param);
    }

    public static void ReportRole(string? param)
    {
        Logger.Log("ReportRole => {0}", PayloadMask.ForLog(param));
        LoginInterface.ReportRole(param);
    }

    public static void ReviewGame() => LoginInterface.ReviewGame();
    public static void OpenCommunity() => LoginInterface.OpenCommunity();
    public static void BindUser() => LoginInterface.BindUser();

    /// <summary>Empties every callback slot and forgets this manager; the next GetInstance makes a fresh one.</summary>
    public void Dispose()
    {
        OnInitialized = OnLogin = OnGetUserInfo = OnLogout = OnUpgradeAccount = null;
        OnPayment = OnCloseAccount = OnAccountInvalid = OnExit = OnBindUser = null;
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Disposes the current manager, if any, without making one (client teardown).</summary>
    internal static void DisposeCurrent() => mInstance?.Dispose();

    internal static bool IsAnswerName(string? method) => method != null && Answers.ContainsKey(method);

    /// <summary>An SDK answer on the main thread: its log line, then its script callback if one is set.</summary>
    internal static void Deliver(string method, string? ret)
    {
        if (!Answers.TryGetValue(method, out var answer)) return;
        var manager = GetInstance();
        Logger.Log(answer.line, PayloadMask.ForLog(ret));
        answer.slot(manager)?.Invoke(ret ?? "");
    }

    internal static void ResetForTests() => mInstance = null;
}
