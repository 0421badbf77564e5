// Desktop clipboard half of the SDK contract, over the settable provider of NativeSdk.
namespace Tern.Client.Platform.Desktop;

public sealed class DesktopSdkClipboard : ISdkClipboard
{
    public bool AndroidSetMsgToClipboard(string text)
    {
        if (text == null) return false;
        return NativeSdk.ClipboardProvider.SetText(text);
    }

    public string? AndroidGetMsgFromClipboard() => NativeSdk.ClipboardProvider.GetText();
}
