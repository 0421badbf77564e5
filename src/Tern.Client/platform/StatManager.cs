// StatManager: the scripts' statistics calls, passed straight to the SDK. Nothing is collected,
// buffered or checked against IsEnabled here: the scripts decide what to report.
namespace Tern.Client.Platform;

public static class StatManager
{
    public static void Login(string? name, string? param) => StatInterface.Login(name, param);

    /// <summary>Whether the SDK has a statistics service.</summary>
    public static bool IsEnabled() => StatInterface.IsEnabled();

    public static void Logout() => StatInterface.Logout();
    public static void Exit() => StatInterface.Exit();
    public static void StartGame(string? levelid) => StatInterface.StartGame(levelid);
    public static void FinishGame(string? levelid) => StatInterface.FinishGame(levelid);
    public static void GameFail(string? levelid, string? reason) => StatInterface.GameFail(levelid, reason);
    public static void ButtonClick(string? name) => StatInterface.ButtonClick(name);
    public static void SetPlayerInfo(string? param) => StatInterface.SetPlayerInfo(param);
    public static void CustomEvent(string? param) => StatInterface.CustomEvent(param);
}
