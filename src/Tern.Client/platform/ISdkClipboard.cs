// Contract of the publisher SDK's clipboard class (com.lanternfox.sdk.Clipboard).
namespace Tern.Client;

public interface ISdkClipboard
{
    bool AndroidSetMsgToClipboard(string text);
    string? AndroidGetMsgFromClipboard();
}
