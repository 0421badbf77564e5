namespace Tern.Engine.Assets;

/// <summary>A polled open of a content bundle file. <see cref="Bundle"/> is null when the open failed.</summary>
public sealed class ContentBundleRequest : ContentRequest
{
    readonly string path;
    ContentBundle? opened;
    ContentBundle? bundle;

    internal ContentBundleRequest(string path)
    {
        this.path = path;
        Begin(Read);
    }

    /// <summary>The open bundle, or null while loading and after a failure (see <see cref="ContentRequest.Error"/>).</summary>
    public ContentBundle? Bundle => IsDone ? bundle : null;

    void Read()
    {
        ReportProgress(0.1f);
        opened = ContentBundle.ReadFile(path);
    }

    private protected override void OnSettle()
    {
        bundle = opened;
        bundle?.Register();
    }
}
