// Clipboard without a window: text survives only inside this process (headless runs, tests).
namespace Tern.Client.Platform.Desktop;

public sealed class InProcessClipboard : IClipboardProvider
{
    readonly Lock gate = new();
    string? text;

    public bool SetText(string text)
    {
        lock (gate) this.text = text;
        return true;
    }

    public string? GetText()
    {
        lock (gate) return text;
    }
}
