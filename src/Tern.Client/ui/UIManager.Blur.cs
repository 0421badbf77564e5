// UIManager's blurred window backgrounds: one snapshot per window object, shown by a raw image that is
// the window's first child so it draws behind the window's content.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed partial class UIManager
{
    /// <summary>One UI stack: its camera, root canvas and blur effect.</summary>
    public sealed class UICamera
    {
        public Tern.Engine.Rendering.Camera? camera;
        public SceneObject? uiRoot;
        public CanvasScale? canvasScaler;
        public Canvas? rootCanvas;
        public bool IsBlur;
        public GaussBlurEffect? effect;
    }

    /// <summary>A window's blurred background.</summary>
    public sealed class BlurCache
    {
        public SceneObject? obj;
        public RawImage? image;
        public RenderTexture? renderTexture;
    }

    public static void GrabBlurImage(SceneObject? obj, bool bIsMain, Action? callback)
    {
        if (obj is null || obj.IsDestroyed)
        {
            callback?.Invoke();
            return;
        }
        int key = obj.InstanceId;
        if (renderBuffers.TryGetValue(key, out var record))
        {
            ReleaseSnapshot(record);
        }
        else
        {
            record = new BlurCache();
            var first = obj.Node.Children.Count > 0 ? obj.Node.GetChild(0).SceneObject : null;
            if (first is not null && first.Name == BLUR_IMAGE_NAME)
            {
                record.image = first.GetComponent<RawImage>() ?? first.AddComponent<RawImage>();
            }
            else
            {
                var img = new SceneObject(BLUR_IMAGE_NAME);
                img.Node.SetParent(obj.Node, worldPositionStays: false);
                img.Node.SetSiblingIndex(0);
                if (Layers.UI >= 0) img.Layer = Layers.UI;
                record.image = img.AddComponent<RawImage>();
                // Centred on the window at the canvas size, so the snapshot lines up with the screen it shows.
                var rect = record.image.RectTransform;
                rect.AnchorMin = new Vector2(0.5f, 0.5f);
                rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = BlurImageSize;
                record.obj = img;
            }
            renderBuffers[key] = record;
        }

        var effect = GetGaussBlur(bIsMain);
        if (effect is null)
        {
            // No stack to grab from: say so, and let the caller go on without a background.
            EngineLog.LogWarning("GrabBlurImage: no UI stack to take a snapshot from");
            callback?.Invoke();
            return;
        }
        effect.RuntimeBlur = false;
        effect.GrabBlurImage(rt =>
        {
            if (record.image is { IsDestroyed: false } image && renderBuffers.TryGetValue(key, out var current) && current == record)
            {
                image.Enabled = true;
                image.Texture = rt;
                record.renderTexture = rt;
            }
            else
            {
                RenderTexture.ReleaseTemporary(rt);
                RemoveRender(key);
            }
            callback?.Invoke();
        });
    }

    public static void DeleteBlurImage(SceneObject? obj)
    {
        if (obj is not null) RemoveRender(obj.InstanceId);
    }

    public static void RemoveRender(int id)
    {
        if (!renderBuffers.TryGetValue(id, out var record)) return;
        record.obj = null;
        ReleaseSnapshot(record);
        renderBuffers.Remove(id);
    }

    static void ReleaseSnapshot(BlurCache record)
    {
        if (record.image is { IsDestroyed: false } image)
        {
            image.Texture = null;
            image.Enabled = false;
        }
        RenderTexture.ReleaseTemporary(record.renderTexture);
        record.renderTexture = null;
    }

    static void ReleaseAllSnapshots()
    {
        foreach (var r in renderBuffers.Values) ReleaseSnapshot(r);
        renderBuffers.Clear();
    }
}
