// Where the desktop clipboard calls go. The window backend supplies the system clipboard;
// until one is set, InProcessClipboard keeps the text inside this process only.
namespace Tern.Client.Platform;

public interface IClipboardProvider
{
    bool SetText(string text);
    string? GetText();
}
