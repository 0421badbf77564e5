// StatInterface: the bridge to the publisher SDK's statistics class. Texts go through unchanged
// (absent texts as ""); SDK errors are not caught.
namespace Tern.Client.Platform;

public static class StatInterface
{
    public static void Login(string? name, string? param) => NativeSdk.Stat.login(name ?? "", param ?? "");
    public static bool IsEnabled() => NativeSdk.Stat.hasStatistics();
    public static void Logout() => NativeSdk.Stat.logout();
    public static void Exit() => NativeSdk.Stat.exit();
    public static void StartGame(string? levelid) => NativeSdk.Stat.startGame(levelid ?? "");
    public static void FinishGame(string? levelid) => NativeSdk.Stat.finishGame(levelid ?? "");
    public static void GameFail(string? levelid, string? reason) => NativeSdk.Stat.gameFail(levelid ?? "", reason ?? "");
    public static void ButtonClick(string? name) => NativeSdk.Stat.buttonClick(name ?? "");
    public static void SetPlayerInfo(string? param) => NativeSdk.Stat.setPlayerInfo(param ?? "");
    public static void CustomEvent(string? param) => NativeSdk.Stat.customEvent(param ?? "");
}
