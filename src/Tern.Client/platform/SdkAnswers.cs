// The callback names the login SDK answers with, exact case.
namespace Tern.Client.Platform;

/// <summary>
/// LoginSdkManager keys its Answers table by these names and compares them ordinally, so "onlogin",
/// or a name without an entry there, is logged as an error by LoginListener and dropped.
/// </summary>
public static class SdkAnswers
{
    public const string onInitialized = "onInitialized";
    public const string onLogin = "onLogin";
    public const string onGetUserInfo = "onGetUserInfo";
    public const string onLogout = "onLogout";
    public const string onExit = "onExit";
    public const string onCloseAccount = "onCloseAccount";
    public const string onPayment = "onPayment";
    public const string onUpgradeAccount = "onUpgradeAccount";
    public const string onAccountInvalid = "onAccountInvalid";
    public const string onBindUser = "onBindUser";

    /// <summary>
    /// Listed by hand: a new constant must be added here as well as to LoginSdkManager's Answers
    /// table.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        onInitialized, onLogin, onGetUserInfo, onLogout, onExit,
        onCloseAccount, onPayment, onUpgradeAccount, onAccountInvalid, onBindUser,
    ];
}
