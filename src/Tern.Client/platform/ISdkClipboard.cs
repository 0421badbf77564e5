// Contract of the publisher SDK's clipboard class (com.lanternfox.sdk.Clipboard).
namespace Tern.Client.Platform;

public interface ISdkClipboard
{
    bool AndroidSetMsgToClipboard(string text);
    string? AndroidGetMsgFromClipboard();
}
