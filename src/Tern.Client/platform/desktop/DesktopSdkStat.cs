// Desktop answer to the SDK's statistics class: every event is kept in the sandbox file (the last
// MaxStatEvents of them) so a developer can see what the scripts report. Only the event name is
// logged; its texts may describe the player.
namespace Tern.Client.Platform.Desktop;

public sealed class DesktopSdkStat : ISdkStat
{
    readonly DesktopSandbox sandbox;

    public DesktopSdkStat(DesktopSandbox sandbox)
    {
        this.sandbox = sandbox ?? throw new ArgumentNullException(nameof(sandbox));
    }

    public bool hasStatistics() => true;

    public void login(string name, string param) => Record("login", name, param);
    public void logout() => Record("logout");
    public void exit() => Record("exit");
    public void startGame(string levelId) => Record("startGame", levelId);
    public void finishGame(string levelId) => Record("finishGame", levelId);
    public void gameFail(string levelId, string reason) => Record("gameFail", levelId, reason);
    public void buttonClick(string name) => Record("buttonClick", name);
    public void setPlayerInfo(string param) => Record("setPlayerInfo", param);
    public void customEvent(string param) => Record("customEvent", param);

    void Record(string name, params string?[] args)
    {
        var copy = args.Select(a => a ?? "").ToArray();
        sandbox.Post(() =>
        {
            var data = sandbox.Data;
            data.stats.Add(new SandboxStatEvent { name = name, args = copy, uid = data.currentUid, time = UnixTime.Now() });
            if (data.stats.Count > DesktopSandbox.MaxStatEvents)
                data.stats.RemoveRange(0, data.stats.Count - DesktopSandbox.MaxStatEvents);
            sandbox.Save();
            SdkLog.Info("stat " + name);
        });
    }
}
