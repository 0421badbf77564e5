namespace Tern.Engine.Assets;

/// <summary>
/// A polled load of one named asset. The payload is read and inflated on a worker; the objects are made
/// on the polling thread. <see cref="Asset"/> is null when the bundle has no such asset.
/// </summary>
public sealed class AssetLoadRequest : ContentRequest
{
    readonly ContentBundle? bundle;
    readonly ContentBundleEntry? entry;
    readonly Type type = typeof(AssetObject);
    readonly bool withSubAssets;
    byte[]? payload;
    AssetObject[] objects = [];

    internal AssetLoadRequest(string error) : base(error) { }

    // Already known: no such entry (objects empty) or loaded before.
    internal AssetLoadRequest(ContentBundle bundle, Type type, bool withSubAssets, AssetObject[]? objects = null)
    {
        this.bundle = bundle;
        this.type = type;
        this.withSubAssets = withSubAssets;
        this.objects = objects ?? [];
    }

    internal AssetLoadRequest(ContentBundle bundle, ContentBundleEntry entry, Type type, bool withSubAssets)
    {
        this.bundle = bundle;
        this.entry = entry;
        this.type = type;
        this.withSubAssets = withSubAssets;
        Begin(() => payload = bundle.ReadPayload(entry, ReportProgress));
    }

    /// <summary>The asset as the requested type (main object, else first fitting sub-asset); null until done or when absent.</summary>
    public AssetObject? Asset => IsDone ? Array.Find(objects, type.IsInstanceOfType) : null;

    /// <summary>The asset and its sub-assets of the requested type; empty until done or when absent.</summary>
    public AssetObject[] AllAssets => IsDone ? Array.FindAll(objects, type.IsInstanceOfType) : [];

    /// <summary>Whether the request asked for sub-assets.</summary>
    public bool WithSubAssets => withSubAssets;

    private protected override void OnSettle()
    {
        if (bundle is null || entry is null || payload is null)
            return;
        if (bundle.IsClosed)
            throw new ContentBundleException(bundle.FilePath, $"closed before '{entry.Name}' was loaded");
        objects = bundle.Store(entry, payload);
        payload = null;
    }

    private protected override void OnFailed(Exception? error) => objects = [];
}
