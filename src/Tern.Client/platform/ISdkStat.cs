// Contract of the publisher SDK's statistics class (com.lanternfox.sdk.Stat).
namespace Tern.Client.Platform;

/// <summary>
/// Takes account, level, button and custom-event reports as plain strings; only hasStatistics
/// returns a value, so callers get no result from the other calls.
/// </summary>
public interface ISdkStat
{
    void login(string name, string param);
    bool hasStatistics();
    void logout();
    void exit();
    void startGame(string levelId);
    void finishGame(string levelId);
    void gameFail(string levelId, string reason);
    void buttonClick(string name);
    void setPlayerInfo(string param);
    void customEvent(string param);
}
